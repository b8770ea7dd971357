namespace Musluk.Service.Tests.Infrastructure;

/// <summary>Configuration every test host starts with: cheap hashing, limits that a suite's worth of accounts does not reach.</summary>
public static class TestSettings
{
    public const string Iterations = "Security:Pbkdf2Iterations";

    /// <summary>The failed-login limits, lifted here; a test of them removes them again.</summary>
    public static readonly string[] Limits = ["Limits:LoginFailures", "Limits:LoginFailuresPerAccount", "Limits:LoginFailuresPerAddress", "Limits:HashQueue"];

    public static void Apply(ServiceHostOptions options, string folder)
    {
        options.Settings[Iterations] = "1000";
        options.Settings["Limits:RegisterPerWindow"] = "100000";
        foreach (var key in Limits)
        {
            options.Settings[key] = "100000";
        }

        // Every test's requests come from 127.0.0.1, many at once.
        options.Settings["Limits:HashesPerAddress"] = "0";
        options.Settings["Limits:RecoveryPerWindow"] = "100000";
        // Nothing served from a short-lived cache: each read sees the write before it.
        options.Settings["Cache:Milliseconds"] = "0";
        options.Settings["Mail:OutboxFolder"] = Path.Combine(folder, "outbox");
        // The operators' key ring in the test's own folder, never the user's.
        options.Settings["Operator:KeysFolder"] = Path.Combine(folder, "operator-keys");
    }
}
