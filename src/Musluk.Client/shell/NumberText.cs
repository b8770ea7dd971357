using System.Globalization;

namespace Musluk.Client;

/// <summary>Integers on screen and in forms: plain decimal, whatever the user's regional settings.</summary>
internal static class NumberText
{
    public static string Of(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Seconds as "mm:ss", minutes at least two digits.</summary>
    public static string MinutesSeconds(long seconds) =>
        (seconds / 60).ToString("D2", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("D2", CultureInfo.InvariantCulture);
}
