using System.Globalization;
using System.Text.Json;

namespace Musluk.Service.Transport;

/// <summary>What an operation answers: a verdict line, a bare integer or a record array.</summary>
internal readonly record struct Reply(string Body, bool IsJson)
{
    public static readonly Reply NoRecords = new("[]", true);

    /// <summary>Verdicts end with a line break so that "Dogru" arrives as six characters.</summary>
    public static Reply Verdict(string word) => new(word + "\n", false);

    public static Reply Integer(long value) => new(value.ToString(CultureInfo.InvariantCulture), false);

    public static Reply Records(params Record[] records) => new(JsonSerializer.Serialize(records, RecordJson.Default.RecordArray), true);

    public static readonly Reply Dogru = Verdict("Dogru");
    public static readonly Reply Yanlis = Verdict("Yanlis");
    public static readonly Reply Ok = Verdict("ok");
    public static readonly Reply Hata = Verdict("Hata");
    public static readonly Reply Bekleyin = Verdict("Bekleyin");
    public static readonly Reply UserExists = Verdict("user exists");
    public static readonly Reply MailExists = Verdict("mail exists");
    public static readonly Reply Free = Verdict("free");
}
