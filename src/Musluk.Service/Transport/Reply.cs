using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Musluk.Service.Transport;

/// <summary>What an operation answers: a verdict line, a bare integer or a record array.</summary>
internal readonly record struct Reply(string Body, bool IsJson)
{
    /// <summary>
    /// The body's bytes, made once for a reply that is kept and sent many times (the verdicts, the
    /// cached boards and polls), so that sending it encodes nothing.
    /// </summary>
    public byte[]? Utf8 { get; private init; }

    public static readonly Reply NoRecords = new Reply("[]", true).Prebuilt();

    /// <summary>Verdicts end with a line break so that "Dogru" arrives as six characters.</summary>
    public static Reply Verdict(string word) => new Reply(word + "\n", false).Prebuilt();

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

    /// <summary>This reply with its bytes made now, for one that will be sent many times.</summary>
    public Reply Prebuilt() => this with { Utf8 = Encoding.UTF8.GetBytes(Body) };

    // Two replies are equal when they say the same, whether or not their bytes were made.
    public bool Equals(Reply other) => IsJson == other.IsJson && string.Equals(Body, other.Body, StringComparison.Ordinal);

    public override int GetHashCode() => HashCode.Combine(StringComparer.Ordinal.GetHashCode(Body), IsJson);
}
