using System.Globalization;
using System.Text.RegularExpressions;

namespace Musluk.Service.Features.Register;

/// <summary>
/// The form of the accounts that one-press registration makes: "User" and a number, perhaps with
/// "x" appended when the plain name was taken, and as referrer code that number (with the same "x").
/// </summary>
internal static partial class GuestNames
{
    public static string Name(long n) => "User" + n.ToString(CultureInfo.InvariantCulture);

    public static string Code(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the name and code are of that form, the number written as the app writes it.</summary>
    public static bool IsGenerated(string name, string code)
    {
        var match = Form().Match(name);
        return match.Success
            && (match.Groups[1].Value == "0" || match.Groups[1].Value[0] != '0')
            && string.Equals(code, match.Groups[1].Value + match.Groups[2].Value, StringComparison.Ordinal);
    }

    [GeneratedRegex("^User([0-9]{1,18})(x?)$", RegexOptions.CultureInvariant)]
    private static partial Regex Form();
}
