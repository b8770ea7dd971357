namespace Musluk.Service.Accounts;

/// <summary>Lookup keys and the checks on what players may choose.</summary>
internal static class Names
{
    public const string NoMail = "No E-Mail";

    /// <summary>User names, e-mail addresses and referrer codes are unique ignoring case.</summary>
    public static string Key(string text) => text.Trim().ToLowerInvariant();

    public static bool IsPlainText(string text, int min, int max) =>
        text.Length >= min && text.Length <= max && !text.Any(c => char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD')
        && text.Trim().Length == text.Length;

    public static bool IsUserName(string text) => IsPlainText(text, 1, 32) && !text.Any(char.IsWhiteSpace);

    public static bool IsReferrerCode(string text) => IsPlainText(text, 1, 32) && !text.Any(char.IsWhiteSpace);

    public static bool IsPassword(string text) => text.Length is >= 1 and <= 256 && !text.Any(char.IsControl);

    public static bool IsMail(string text) => IsPlainText(text, 9, 254) && !text.Any(char.IsWhiteSpace);

    /// <summary>Names starting with any casing of "use" are kept for generated guest accounts.</summary>
    public static bool IsReservedPrefix(string name) => name.StartsWith("use", StringComparison.OrdinalIgnoreCase);
}
