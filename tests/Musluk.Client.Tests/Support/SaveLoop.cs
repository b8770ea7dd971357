using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging.Abstractions;
using Musluk.Engine.Platform;
using Musluk.Engine.Storage;
using Musluk.Engine.Storage.Secrets;
using Musluk.Engine.Testing;

namespace Musluk.Client.Tests.Support;

/// <summary>
/// The child process of the kill tests: this test program started with MUSLUK_SAVE_LOOP set saves
/// account after account through <see cref="SavedCredentials.Save"/> on the real stores, printing
/// each index once its save returned true, until it is killed. It runs before the test runner
/// starts, so a child is up in a fraction of a second.
/// </summary>
internal static class SaveLoop
{
    public const string FolderVariable = "MUSLUK_SAVE_LOOP";
    public const string StoreVariable = "MUSLUK_SAVE_LOOP_STORE";
    public const string FirstVariable = "MUSLUK_SAVE_LOOP_FIRST";

    public static string UserOf(int i) => "user" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string PasswordOf(int i) => "pass-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-Şifre";

    /// <summary>The stores a start of the app opens on <paramref name="dir"/>.</summary>
    public static PlatformServices Open(string dir, bool keyring) =>
        TestPlatform.Create(
            preferences: new JsonPreferenceStore(Path.Combine(dir, "preferences.json"), NullLogger.Instance),
            secrets: ProtectedStoreFactory.Create(dir, NullLogger.Instance,
                keyring ? new ProtectedStoreOptions { ProbeTimeout = TimeSpan.FromSeconds(20) } : new ProtectedStoreOptions { FileOnly = true }));

#pragma warning disable CA2255 // the test program doubles as the child process, chosen before its runner starts
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunWhenAsked()
    {
        if (Environment.GetEnvironmentVariable(FolderVariable) is not { Length: > 0 } dir) return;
        var keyring = string.Equals(Environment.GetEnvironmentVariable(StoreVariable), "keyring", StringComparison.Ordinal);
        var first = int.Parse(Environment.GetEnvironmentVariable(FirstVariable) ?? "1", System.Globalization.CultureInfo.InvariantCulture);
        var services = Open(dir, keyring);
        var stdout = Console.Out;
        stdout.WriteLine("ready " + services.Secrets.Backend);
        stdout.Flush();
        // A child whose parent is gone stops by itself.
        var until = DateTime.UtcNow.AddSeconds(60);
        for (var i = first; DateTime.UtcNow < until; i++)
        {
            if (!SavedCredentials.Save(services, UserOf(i), PasswordOf(i))) continue;
            stdout.WriteLine("saved " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            stdout.Flush();
        }
        Environment.Exit(9);
    }
}
