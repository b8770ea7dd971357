/*
 * Registers the service's operation groups with dependency injection, each as a singleton
 * IFeature, along with two caches registered under their own types.
 */
using Microsoft.Extensions.DependencyInjection;
using Musluk.Service.Hosting;

namespace Musluk.Service.Features;

/// <summary>Every group of operations the service answers.</summary>
internal static class FeatureList
{
    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<News.NewsCache>();
        // One shared instance is required: ConfirmFeature calls Changed() on the cache RankFeature
        // reads from, so with separate instances a confirmed account's new name would not clear
        // the boards being served.
        services.AddSingleton<Rank.RankCache>();
        services.AddSingleton<IFeature, Gate.GateFeature>();
        services.AddSingleton<IFeature, Login.LoginFeature>();
        services.AddSingleton<IFeature, Home.HomeFeature>();
        services.AddSingleton<IFeature, Claim.ClaimFeature>();
        services.AddSingleton<IFeature, Claim.SeedFeature>();
        services.AddSingleton<IFeature, Rank.RankFeature>();
        services.AddSingleton<IFeature, Withdraw.WithdrawFeature>();
        services.AddSingleton<IFeature, News.NewsFeature>();
        services.AddSingleton<IFeature, Register.RegisterFeature>();
        services.AddSingleton<IFeature, Confirm.ConfirmFeature>();
        services.AddSingleton<IFeature, Account.AccountFeature>();
        services.AddSingleton<IFeature, Recovery.RecoveryFeature>();
    }
}
