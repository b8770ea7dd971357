using System.Collections.Concurrent;
using System.Globalization;
using Xunit.Sdk;
using Xunit.v3;

[assembly: AssemblyFixture(typeof(Musluk.TestSupport.SkipSummary))]

namespace Musluk.TestSupport;

/// <summary>
/// Skips a test and remembers why, so that each suite ends with one line that says how many of its
/// tests were skipped and for what reasons: the runner lists skipped tests by name only.
/// </summary>
internal sealed class SkipSummary(IMessageSink diagnostics) : IAsyncDisposable
{
    private static readonly ConcurrentDictionary<string, int> Reasons = new(StringComparer.Ordinal);

    /// <summary>Skips the current test with the reason (never returns).</summary>
    public static void Skip(string reason)
    {
        Reasons.AddOrUpdate(reason, 1, (_, n) => n + 1);
        Assert.Skip(reason);
    }

    public static string Line()
    {
        if (Reasons.IsEmpty) return "no test skipped";
        var total = Reasons.Values.Sum();
        var why = Reasons.OrderByDescending(r => r.Value).ThenBy(r => r.Key, StringComparer.Ordinal)
            .Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Key} ({r.Value})"));
        return string.Create(CultureInfo.InvariantCulture, $"{total} skipped: {string.Join("; ", why)}");
    }

    // Disposed after the suite's last test, while the runner still shows diagnostic messages as
    // "[xUnit.net ...] <suite>: <line>" (xunit.runner.json turns them on).
    public ValueTask DisposeAsync()
    {
        diagnostics.OnMessage(new DiagnosticMessage(Line()));
        return default;
    }
}
