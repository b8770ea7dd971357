/*
 * Serves a local time that stands still until a test assigns LocalNow, and formats it with the
 * invariant culture so the text does not vary by machine.
 */
using System.Globalization;
using Musluk.Engine.Platform;

namespace Musluk.Engine.Testing;

public sealed class FixedDates : IDateSource
{
    public FixedDates(DateTime? localNow = null) =>
        LocalNow = localNow ?? new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Local);

    public DateTime LocalNow { get; set; }

    public string FormatLocalNow(string pattern) => LocalNow.ToString(pattern, CultureInfo.InvariantCulture);
}
