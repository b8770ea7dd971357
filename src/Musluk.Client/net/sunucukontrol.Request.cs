#pragma warning disable CS8981 // the controller keeps its given lower-case name

using System.Runtime.CompilerServices;
using Musluk.Engine.Flows;
using Musluk.Engine.Net;
using Musluk.Engine.Widgets;

namespace Musluk.Client;

public partial class sunucukontrol
{
    /// <summary>The run of network errors of every flow, which the unreachable-service bar shows.</summary>
    internal ServiceOutage Unreachable { get; } = new();

    /// <summary>
    /// Posts <paramref name="form"/> to serverURL + <paramref name="script"/>. Every flow talks to the
    /// service this way and nothing else:
    /// <code>
    /// var r = Request("/menuilkgiris.php", new FormData().Add("islemkodu", "sunucubakimkontrol"),
    ///     serverbakimkontrol, ReplyKind.Records);
    /// yield return r;                                  // post and wait; on a network error this flow
    ///                                                  // ends here, as a fresh copy of it runs
    /// if (!r.TryFirst(out var kayit)) yield break;     // records; or r.Is("Dogru") / r.Integer;
    ///                                                  // a reply that is not read: r.Refused()
    /// </code>
    /// On a network error the request waits the flow's retry delay, then starts a fresh copy of
    /// <paramref name="again"/> (the flow itself, passed by name: its retry delay is looked up by
    /// that name), which reads every value anew, and the flow that made the request ends there.
    /// A flow that must go on after a failed copy (<paramref name="continueAfterRetry"/>) reads
    /// <see cref="ServerRequest.Retried"/> instead. A body that does not have the shape of
    /// <paramref name="kind"/>, or that <paramref name="wellFormed"/> rejects, is handled the same
    /// way. Operations on the saved account get its password as "sifre" after their own fields.
    /// </summary>
    internal ServerRequest Request(string script, FormData form, Func<IEnumerable<FlowStep>> again, ReplyKind kind,
        Func<string, bool>? wellFormed = null, bool continueAfterRetry = false,
        [CallerArgumentExpression(nameof(again))] string flow = "")
    {
        ArgumentNullException.ThrowIfNull(form);
        ArgumentNullException.ThrowIfNull(again);
        // "this.claimbasislem" or "() => claimbasislem()" name the flow claimbasislem.
        var name = HandlerName.Clean(flow);
        if (SavedPasswordOperations.Codes.Contains(form["islemkodu"] ?? "") && form["sifre"] is null)
            form.Add("sifre", kayitlisifre);

        var request = new ServerRequest(jsonduzelt) { OnRefused = IstekReddedildi, EndsCaller = !continueAfterRetry };
        var post = Post(serverURL + script, form);
        request.Step = StartFlow(() => Exchange(request, post, again, name, body =>
            ReplyShape.Fits(kind, body) && (wellFormed is null || wellFormed(body))), name + " request");
        return request;
    }

    /// <summary>
    /// The shape of the answer to a request that moves satoshi or changes credentials: "Dogru" or a
    /// refusal word (a common one or one of <paramref name="flowWords"/>). Anything else (a page, garbage,
    /// an empty body) proves nothing, so it is retried like a network error with the same form.
    /// </summary>
    internal static Func<string, bool> Outcome(params string[] flowWords) =>
        body => body.StartsWith("Dogru", StringComparison.Ordinal) || RefusalWords.Of(body, flowWords) is not null;

    private IEnumerable<FlowStep> Exchange(ServerRequest request, PostStep post,
        Func<IEnumerable<FlowStep>> again, string name, Func<string, bool> fits)
    {
        yield return post;
        if (post.NetworkError) Unreachable.Failed(RequiredHost, serverURL, post.FailureReason);
        else Unreachable.Answered();
        if (!post.NetworkError && fits(post.Body))
        {
            request.Body = post.Body;
            yield break;
        }
        yield return Wait.Seconds(RetryDelay.For(name));
        request.Retried = true;
        if (request.EndsCaller) RequiredHost.Flows.HandOver();
        StartFlow(again, name);
    }
}
