using Musluk.Engine.Flows;

namespace Musluk.Client;

/// <summary>
/// One request of a flow, made by <see cref="sunucukontrol.Request"/>. Yield it to post and wait.
/// On a network error the retry delay passes, a fresh copy of the flow starts and the flow that
/// yielded the request ends there; otherwise it goes on with <see cref="Body"/> holding the reply.
/// </summary>
public sealed class ServerRequest
{
    private readonly string _jsonduzelt;

    internal ServerRequest(string jsonduzelt) => _jsonduzelt = jsonduzelt;

    internal FlowHandle Step { get; set; } = null!;

    /// <summary>The exchange failed and a fresh copy of the flow has been started.</summary>
    public bool Retried { get; internal set; }

    /// <summary>On a retry the flow that yielded this request ends (all but the flows that ask otherwise).</summary>
    internal bool EndsCaller { get; init; } = true;

    /// <summary>The reply text; empty until the reply arrived.</summary>
    public string Body { get; internal set; } = "";

    /// <summary>Record array: the records, or null when the reply does not parse.</summary>
    public cekilcekbilgi[]? Records() => ReplyReaders.Records(_jsonduzelt, Body);

    /// <summary>Record array: true with element 0 when the reply parses and has one.</summary>
    public bool TryFirst(out cekilcekbilgi first)
    {
        var found = TryRecords(1, out var items);
        first = found ? items[0] : null!;
        return found;
    }

    /// <summary>What the controller does when the service refuses with an empty list (see <see cref="TryRecord"/>).</summary>
    internal Action? OnRefused { get; init; }

    /// <summary>
    /// Record array, for a flow that needs element 0: an empty list is the service's refusal, and
    /// before answering false the player is told (the overlay goes, a popup says so).
    /// </summary>
    public bool TryRecord(out cekilcekbilgi first)
    {
        if (TryFirst(out first)) return true;
        OnRefused?.Invoke();
        return false;
    }

    /// <summary>Record array: true when the reply parses and has at least <paramref name="count"/> elements.</summary>
    public bool TryRecords(int count, out cekilcekbilgi[] items)
    {
        items = Records() ?? [];
        return items.Length >= count;
    }

    /// <summary>Verdict: true or false for the word; null when the reply is shorter than the word.</summary>
    public bool? Is(string word) => ReplyReaders.Verdict(Body, word);

    /// <summary>
    /// A reply the flow does not otherwise read: the refusal word it begins with (a common one or
    /// one of <paramref name="flowWords"/>), or null when it counts as done.
    /// </summary>
    public string? Refusal(params string[] flowWords) => RefusalWords.Of(Body, flowWords);

    /// <summary>True when the reply begins with a refusal word (see <see cref="Refusal"/>).</summary>
    public bool Refused(params string[] flowWords) => Refusal(flowWords) is not null;

    /// <summary>Integer: the whole reply as a decimal integer, 0 when it does not parse.</summary>
    public int Integer => ReplyReaders.Integer(Body);

    public FlowStep ToFlowStep() => Step;

    public static implicit operator FlowStep(ServerRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return request.Step;
    }
}
