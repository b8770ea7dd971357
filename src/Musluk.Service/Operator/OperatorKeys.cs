using System.Diagnostics.CodeAnalysis;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Musluk.Service.Hosting;

namespace Musluk.Service.Operator;

/// <summary>
/// The operator side's key ring (ASP.NET Core Data Protection), kept in a folder: it encrypts the
/// operators' TOTP secrets, and a dashboard host registering it the same way protects its cookies
/// and antiforgery tokens with the same keys. Registration only: the folder is made and the keys are
/// read or created when something is first protected, so a service that never uses an operator
/// feature (the desktop app's) touches neither.
/// </summary>
internal static class OperatorKeys
{
    /// <summary>Every process of the operator side names itself so, whatever folder it runs from, so they share the keys.</summary>
    public const string ApplicationName = "Musluk.Operator";

    /// <summary>
    /// An app that runs the service inside itself and never offers the operator side may turn it off
    /// at build time (the "Musluk.Service.Operator" switch, as "Musluk.Service.Postgres"): its native
    /// build then leaves Data Protection and the operator accounts out (measured on the natively
    /// compiled desktop app: 21.1 MB with them, 18.9 MB without).
    /// </summary>
    public const string Switch = "Musluk.Service.Operator";

    [FeatureSwitchDefinition(Switch)]
    public static bool Supported => !AppContext.TryGetSwitch(Switch, out var on) || on;

    public static void Add(IServiceCollection services, ServiceConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var folder = Folder(config);
        services.AddDataProtection()
            .SetApplicationName(ApplicationName)
            .PersistKeysToFileSystem(new DirectoryInfo(folder));
        // Data Protection starts a hosted service that reads (or makes) the key ring at start; here
        // it waits for the first use instead.
        var eager = services.Where(d => d.ServiceType == typeof(IHostedService) && d.ImplementationType?.Name == "DataProtectionHostedService").ToList();
        eager.ForEach(d => services.Remove(d));
        services.AddSingleton(sp => new OperatorSecrets(sp.GetRequiredService<IDataProtectionProvider>(), folder));
    }

    /// <summary>Operator:KeysFolder, or an "operator-keys" folder beside the default SQLite database.</summary>
    public static string Folder(ServiceConfig config) =>
        Path.GetFullPath(config.OperatorKeysFolder is { Length: > 0 } given
            ? given
            : Path.Combine(ServiceApp.DefaultDataFolder(Environment.SpecialFolderOption.DoNotVerify), "operator-keys"));
}

/// <summary>Encrypts and decrypts the operators' stored secrets; the key folder is made (owner only) at the first use.</summary>
internal sealed class OperatorSecrets(IDataProtectionProvider provider, string folder)
{
    private const string Purpose = "Musluk.Operator.TotpSecret.v1";
    private IDataProtector? _protector;

    public string Protect(string secret) => Protector().Protect(secret);

    public string Unprotect(string stored) => Protector().Unprotect(stored);

    private IDataProtector Protector()
    {
        if (_protector is { } made)
        {
            return made;
        }

        // The keys lie unencrypted in the folder: only its owner may read it.
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return _protector = provider.CreateProtector(Purpose);
    }
}
