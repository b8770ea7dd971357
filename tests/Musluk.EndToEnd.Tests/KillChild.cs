using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging.Abstractions;
using Musluk.Engine.Storage;
using Musluk.Engine.Storage.Secrets;

namespace Musluk.EndToEnd.Tests;

/// <summary>
/// The child process of the kill tests: this test program started with MUSLUK_KILL_CHILD set runs
/// the headless app on the real stores of that folder against MUSLUK_KILL_SERVER, makes one press
/// (a one-press registration, or a password change from MUSLUK_KILL_CURRENT to MUSLUK_KILL_NEW),
/// prints "pressed" and goes on running until it is killed. It runs before the test runner starts.
/// </summary>
internal static class KillChild
{
    public const string FolderVariable = "MUSLUK_KILL_CHILD";
    public const string ServerVariable = "MUSLUK_KILL_SERVER";
    public const string TaskVariable = "MUSLUK_KILL_TASK";
    public const string CurrentVariable = "MUSLUK_KILL_CURRENT";
    public const string NewVariable = "MUSLUK_KILL_NEW";
    public const double Speed = 8;

    /// <summary>The stores a start of the app opens on <paramref name="dir"/> (the file-backed protected store).</summary>
    public static (IPreferences Preferences, IProtectedStore Secrets) Open(string dir) =>
        (new JsonPreferenceStore(Path.Combine(dir, "preferences.json"), NullLogger.Instance),
         ProtectedStoreFactory.Create(dir, NullLogger.Instance, new ProtectedStoreOptions { FileOnly = true }));

#pragma warning disable CA2255 // the test program doubles as the child process, chosen before its runner starts
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunWhenAsked()
    {
        if (Environment.GetEnvironmentVariable(FolderVariable) is not { Length: > 0 } dir) return;
        var (preferences, secrets) = Open(dir);
        var client = new HeadlessClient(Environment.GetEnvironmentVariable(ServerVariable)!, preferences, secrets);
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        // A child whose parent is gone stops by itself.
        void RunUntil(Func<bool> condition)
        {
            while (!condition())
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(40)) Environment.Exit(8);
                var now = clock.Elapsed.TotalSeconds;
                client.Host.Tick((now - last) * Speed);
                last = now;
                Thread.Sleep(4);
            }
        }

        if (Environment.GetEnvironmentVariable(TaskVariable) == "register")
        {
            RunUntil(() => client.OnLoginScreen);
            client.Click("registertoggle");
            client.Press("girisregister");
        }
        else
        {
            RunUntil(() => client.OnHomePage);
            client.Press("yanpanelac");
            RunUntil(() => client.Shown("sayfayanpanel") && !client.Shown("loadinggolge"));
            client.Press("menuaccount");
            RunUntil(() => client.Shown("sayfaaccount"));
            client.Press("degistirsifre");
            client.Type("degistirpassword0", Environment.GetEnvironmentVariable(CurrentVariable)!);
            var fresh = Environment.GetEnvironmentVariable(NewVariable)!;
            client.Type("degistirpassword1", fresh);
            client.Type("degistirpassword2", fresh);
            client.Press("degistirsifreyes");
        }
        Console.Out.WriteLine("pressed " + clock.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        RunUntil(() => false);
    }
}
