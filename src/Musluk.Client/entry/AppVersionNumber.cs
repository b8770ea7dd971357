namespace Musluk.Client;

/// <summary>The app version number: "2.5" gives 25, "1.3.7" gives 13, "1.10" gives 11.</summary>
public static class AppVersionNumber
{
    /// <summary>
    /// The digits at positions 0 and 2 and 10 × first + second. A text not of the form
    /// digit, point, digit gives 0, below any real service minimum: a misbuilt app asks to update.
    /// </summary>
    public static (int First, int Second, int Number) Of(string versionText)
    {
        ArgumentNullException.ThrowIfNull(versionText);
        if (versionText.Length < 3 || !char.IsAsciiDigit(versionText[0]) || versionText[1] != '.'
            || !char.IsAsciiDigit(versionText[2]))
            return (0, 0, 0);
        var first = versionText[0] - '0';
        var second = versionText[2] - '0';
        return (first, second, 10 * first + second);
    }
}
