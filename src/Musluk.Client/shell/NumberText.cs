using System.Globalization;

namespace Musluk.Client;

/// <summary>Integers on screen and in forms: plain decimal, whatever the user's regional settings.</summary>
internal static class NumberText
{
    public static string Of(long value) => value.ToString(CultureInfo.InvariantCulture);
}
