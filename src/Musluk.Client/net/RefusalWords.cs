namespace Musluk.Client;

/// <summary>
/// The words a refusing service begins its reply with. A reply that a flow does not otherwise read
/// has no success word, so any reply that begins with none of these counts as done.
/// </summary>
public static class RefusalWords
{
    /// <summary>Refusals any operation may answer: wrong credentials, no account, bad input, throttled, banned.</summary>
    public static ReadOnlySpan<string> Common => CommonWords;

    private static readonly string[] CommonWords = ["Yanlis", "Hesap yok", "Hata", "Bekleyin", "Ban"];

    /// <summary>The name is taken (registration, confirmation).</summary>
    public const string User = "user";

    /// <summary>The e-mail address is taken (confirmation, e-mail change).</summary>
    public const string Mail = "mail";

    /// <summary>The claim came inside the cooldown on the service's clock.</summary>
    public const string Bekle = "Bekle";

    /// <summary>The claim's figures do not match the service's own.</summary>
    public const string Hatali = "Hatali";

    /// <summary>The balance does not cover the withdrawal.</summary>
    public const string Yetersiz = "Yetersiz";

    /// <summary>The withdrawal is below the minimum or does not cover the fee.</summary>
    public const string Limit = "Limit";

    /// <summary>The withdrawal address is not one the service pays to.</summary>
    public const string Adres = "Adres";

    /// <summary>
    /// The refusal word <paramref name="reply"/> begins with, or null. The common words are tested
    /// first, then the flow's own (ordinal, case-sensitive, like every verdict test).
    /// </summary>
    public static string? Of(string reply, params ReadOnlySpan<string> flowWords)
    {
        ArgumentNullException.ThrowIfNull(reply);
        foreach (var word in Common)
        {
            if (reply.StartsWith(word, StringComparison.Ordinal)) return word;
        }
        foreach (var word in flowWords)
        {
            if (reply.StartsWith(word, StringComparison.Ordinal)) return word;
        }
        return null;
    }
}
