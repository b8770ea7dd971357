using System.Globalization;

namespace Musluk.Client;

/// <summary>The three ways a reply is read. Protocol texts and numbers never depend on the culture.</summary>
public static class ReplyReaders
{
    /// <summary>The envelope: <paramref name="jsonduzelt"/>, the reply unchanged, then "}".</summary>
    public static string Envelope(string jsonduzelt, string reply) => jsonduzelt + reply + "}";

    /// <summary>The reply's records, or null when the envelope does not parse.</summary>
    public static cekilcekbilgi[]? Records(string jsonduzelt, string reply) =>
        JsonHelper.FromJson<cekilcekbilgi>(Envelope(jsonduzelt, reply));

    /// <summary>
    /// True when the reply's first n characters are the word of n characters (ordinal);
    /// null when the reply is shorter than the word, which ends the flow at that test.
    /// </summary>
    public static bool? Verdict(string reply, string word)
    {
        if (reply.Length < word.Length) return null;
        return string.CompareOrdinal(reply, 0, word, 0, word.Length) == 0;
    }

    /// <summary>The whole reply as a decimal 32-bit integer (white space around, leading sign); 0 when it does not parse.</summary>
    public static int Integer(string reply) => TryParseInt32(reply, out var value) ? value : 0;

    public static bool TryParseInt32(string text, out int value) =>
        int.TryParse(text,
            NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out value);
}
