namespace Musluk.Service.Accounts;

/// <summary>Lookup keys and the checks on what players may choose.</summary>
internal static class Names
{
    public const string NoMail = "No E-Mail";

    /// <summary>User names, e-mail addresses and referrer codes are unique ignoring case.</summary>
    public static string Key(string text) => text.ToLowerInvariant();

    /// <summary>Letters (any script), digits and "_", "-", "."; names show up on every ranking board.</summary>
    public static bool IsUserName(string text) => text.Length is >= 1 and <= 32 && text.All(c => char.IsLetterOrDigit(c) || c is '_' or '-' or '.');

    /// <summary>What a guest account may be renamed to.</summary>
    public static bool IsChosenUserName(string text) => IsUserName(text) && text.Length >= 4 && !IsReservedPrefix(text);

    public static bool IsReferrerCode(string text) => IsUserName(text);

    /// <summary>Anything printable: passwords are only ever hashed.</summary>
    public static bool IsPassword(string text) => text.Length is >= 1 and <= 256 && !text.Any(char.IsControl);

    /// <summary>A plain address: one "@" inside, letters (any script), digits, ".", "_", "-", "+"; 9 to 254 characters.</summary>
    public static bool IsMail(string text) =>
        text.Length is >= 9 and <= 254
        && text.Count(c => c == '@') == 1 && text[0] != '@' && text[^1] != '@'
        && text.All(c => char.IsLetterOrDigit(c) || c is '@' or '.' or '_' or '-' or '+');

    /// <summary>Names starting with any casing of "use" are kept for generated guest accounts.</summary>
    public static bool IsReservedPrefix(string name) => name.StartsWith("use", StringComparison.OrdinalIgnoreCase);
}
