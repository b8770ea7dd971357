using Microsoft.Extensions.DependencyInjection;
using Musluk.Service.Hosting;

namespace Musluk.Service.Features;

/// <summary>Every group of operations the service answers.</summary>
internal static class FeatureList
{
    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<News.NewsCache>();
        services.AddSingleton<IFeature, Gate.GateFeature>();
        services.AddSingleton<IFeature, Login.LoginFeature>();
        services.AddSingleton<IFeature, News.NewsFeature>();
    }
}
