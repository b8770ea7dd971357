/*
 * Reads the system clock anew on each call and formats it culture-independently.
 */
using System.Globalization;

namespace Musluk.Engine.Platform;

public sealed class SystemDates : IDateSource
{
    public DateTime LocalNow => DateTime.Now;

    public string FormatLocalNow(string pattern) => LocalNow.ToString(pattern, CultureInfo.InvariantCulture);
}
