namespace Musluk.Service.Tests.Infrastructure;

/// <summary>Skips where a tool is absent, unless the run demands everything (CI).</summary>
public static class RequiredEnvironment
{
    public static bool RequireAll =>
        string.Equals(Environment.GetEnvironmentVariable("MUSLUK_REQUIRE_ALL"), "1", StringComparison.Ordinal);

    public static void Unavailable(string reason)
    {
        if (RequireAll)
        {
            Assert.Fail(reason + " (MUSLUK_REQUIRE_ALL=1, so this fails instead of skipping)");
        }
        SkipSummary.Skip(reason);
    }
}
