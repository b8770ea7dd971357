using Musluk.Engine.Net;

namespace Musluk.Engine.Testing;

/// <summary>
/// Records every request and answers from a handler. A null answer leaves the request pending
/// until the test completes it, so tests decide exactly on which frame a reply arrives.
/// </summary>
public sealed class FakeHttpTransport : IHttpTransport
{
    private readonly List<Request> _requests = [];
    private readonly Func<string, FormData, HttpReply?> _handler;

    public FakeHttpTransport(Func<string, FormData, HttpReply?>? handler = null) =>
        _handler = handler ?? ((_, _) => null);

    public IReadOnlyList<Request> Requests => _requests;

    public IEnumerable<Request> Pending => _requests.Where(r => !r.IsCompleted);

    public Request? Last => _requests.Count == 0 ? null : _requests[^1];

    public Task<HttpReply> PostAsync(string url, FormData form, CancellationToken cancellationToken = default)
    {
        var request = new Request(url, [.. form.Fields]);
        _requests.Add(request);
        var reply = _handler(url, form);
        if (reply is { } r) request.Complete(r);
        return request.Task;
    }

    /// <summary>Completes the oldest pending request; false when none is pending.</summary>
    public bool CompleteNext(HttpReply reply)
    {
        var next = Pending.FirstOrDefault();
        if (next is null) return false;
        next.Complete(reply);
        return true;
    }

    public bool CompleteNext(string body) => CompleteNext(HttpReply.Ok(body));

    public sealed class Request
    {
        private readonly TaskCompletionSource<HttpReply> _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);

        internal Request(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
        {
            Url = url;
            Fields = fields;
        }

        public string Url { get; }

        /// <summary>The form fields in the order they were added.</summary>
        public IReadOnlyList<KeyValuePair<string, string>> Fields { get; }

        public IEnumerable<string> FieldNames => Fields.Select(f => f.Key);

        public string? this[string name] =>
            Fields.FirstOrDefault(f => string.Equals(f.Key, name, StringComparison.Ordinal)).Value;

        public Task<HttpReply> Task => _tcs.Task;

        public bool IsCompleted => _tcs.Task.IsCompleted;

        public void Complete(HttpReply reply)
        {
            if (!_tcs.TrySetResult(reply))
                throw new InvalidOperationException($"request to {Url} was already completed");
        }

        public void Complete(string body) => Complete(HttpReply.Ok(body));

        public void Fail() => Complete(HttpReply.Failed);

        public override string ToString() =>
            $"{Url} [{string.Join("&", Fields.Select(f => f.Key + "=" + f.Value))}]";
    }
}
