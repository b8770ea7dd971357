namespace Musluk.Client;

/// <summary>How a flow reads its reply; records and integers are checked for their shape on arrival.</summary>
public enum ReplyKind
{
    /// <summary>A JSON array of records. A body that is not a JSON array is a network error.</summary>
    Records,

    /// <summary>A short verdict text, tested on its first characters.</summary>
    Verdict,

    /// <summary>A bare decimal integer. A body that does not read as one is a network error.</summary>
    Integer,

    /// <summary>Only completion matters; a reply without a refusal word counts as done.</summary>
    NotRead,
}
