using System.Globalization;
using System.Text;

namespace Musluk.Service.Accounts;

/// <summary>Lookup keys and the checks on what players may choose.</summary>
internal static class Names
{
    public const string NoMail = "No E-Mail";

    /// <summary>
    /// The form a name, code or address is kept and compared in: NFKC, so that fullwidth and other
    /// compatibility letters ("Ａｌｉ") read as the letters they show.
    /// </summary>
    public static string Normalize(string text) => text.IsNormalized(NormalizationForm.FormKC) ? text : text.Normalize(NormalizationForm.FormKC);

    /// <summary>
    /// User names and referrer codes are unique by this key: the confusable skeleton of the folded
    /// text (<see cref="MailKey"/>), folded again, so that a name written in letters of another
    /// script that look the same (Cyrillic "ареху" beside Latin "apexy") is the same name. The second
    /// fold joins prototypes that are capitals ("0" and "О" become "O") with their small letters.
    /// </summary>
    public static string Key(string text) => MailKey(Confusables.Skeleton(MailKey(text)));

    /// <summary>
    /// E-mail addresses are unique by this key: NFKC with case folded, and I, İ, ı and i as one
    /// letter, so that "İsmail", "ISMAIL" and "ismail" are one whatever language wrote them. No
    /// skeleton: "rn" and "m" are different mailboxes.
    /// </summary>
    public static string MailKey(string text)
    {
        // Every claim-page poll and claim keys its name; ASCII is its own NFKC form and folds to
        // its lower case (I to i), so it skips the per-letter path.
        if (System.Text.Ascii.IsValid(text))
        {
            return AsciiKey.Lower(text);
        }

        var normal = Normalize(text);
        var key = new StringBuilder(normal.Length);
        foreach (var rune in normal.EnumerateRunes())
        {
            key.Append(Fold(rune));
        }

        return Normalize(key.ToString());
    }

    private static string Fold(Rune rune)
    {
        if (rune.Value is 'I' or 'i' or 0x130 or 0x131)
        {
            return "i";
        }

        // Upper then lower: letters with several lower forms (σ and ς, the Kelvin sign) meet in one.
        return Rune.ToLowerInvariant(Rune.ToUpperInvariant(rune)).ToString();
    }

    /// <summary>
    /// Letters (of one script), digits and "_", "-", "."; names show up on every ranking board, so
    /// none may pass for another: no invisible or filler letters, no unassigned code points, no
    /// Cyrillic "а" among Latin letters. Checked on the normalized form.
    /// </summary>
    public static bool IsUserName(string text)
    {
        var name = Normalize(text);
        return name.Length is >= 1 and <= 32
            && name.EnumerateRunes().All(r => Rune.IsLetterOrDigit(r) || r.Value is '_' or '-' or '.')
            && IsPlain(name);
    }

    /// <summary>What a guest account may be renamed to.</summary>
    public static bool IsChosenUserName(string text) => IsUserName(text) && Normalize(text).Length >= 4 && !IsReservedPrefix(Normalize(text));

    public static bool IsReferrerCode(string text) => IsUserName(text);

    /// <summary>Anything printable: passwords are only ever hashed.</summary>
    public static bool IsPassword(string text) =>
        text.Length is >= 1 and <= 256 && !text.AsSpan().ContainsAnyInRange('\u0000', '\u001f') && !text.AsSpan().ContainsAnyInRange('\u007f', '\u009f');

    /// <summary>
    /// A plain address: one "@" inside, letters, digits, ".", "_", "-", "+"; 9 to 254 characters;
    /// like a name, of one script and without invisible, filler or unassigned code points.
    /// </summary>
    public static bool IsMail(string text)
    {
        var mail = Normalize(text);
        return mail.Length is >= 9 and <= 254
            && mail.Count(c => c == '@') == 1 && mail[0] != '@' && mail[^1] != '@'
            && mail.EnumerateRunes().All(r => Rune.IsLetterOrDigit(r) || r.Value is '@' or '.' or '_' or '-' or '+')
            && IsPlain(mail);
    }

    /// <summary>Names starting with any casing of "use" are kept for generated guest accounts.</summary>
    public static bool IsReservedPrefix(string name) => name.StartsWith("use", StringComparison.OrdinalIgnoreCase);

    /// <summary>No default-ignorable, filler or unassigned code point, and the letters of one script (or one of the CJK mixes).</summary>
    private static bool IsPlain(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.OtherNotAssigned || Scripts.IsDefaultIgnorable(rune.Value))
            {
                return false;
            }
        }

        return Scripts.IsSingleScript(text);
    }

    private static class AsciiKey
    {
        public static string Lower(string text)
        {
            var i = 0;
            while (i < text.Length && !char.IsAsciiLetterUpper(text[i]))
            {
                i++;
            }

            return i == text.Length ? text : string.Create(text.Length, text, static (span, t) => System.Text.Ascii.ToLower(t, span, out _));
        }
    }
}
