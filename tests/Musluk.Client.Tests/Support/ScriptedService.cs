using Musluk.Engine.Net;
using Musluk.Engine.Testing;

namespace Musluk.Client.Tests.Support;

/// <summary>
/// The game service as a table: answers by script path and "islemkodu", records every request.
/// A row given several answers uses them in turn and repeats the last. A request with no row
/// stays pending (and is listed in <see cref="Unanswered"/>), so a forgotten row shows up as a
/// flow that never moves on rather than as an invented reply.
/// </summary>
public sealed class ScriptedService
{
    public const string BaseUrl = "http://musluk.test";

    private readonly Dictionary<(string Path, string Code), Func<ServiceCall, Answer>> _rows = [];
    private readonly List<ServiceCall> _calls = [];
    private readonly Func<double> _clock;

    public ScriptedService(Func<double> clock)
    {
        _clock = clock;
        Transport = new FakeHttpTransport(Handle);
    }

    public FakeHttpTransport Transport { get; }

    public IReadOnlyList<ServiceCall> Calls => _calls;

    public IEnumerable<ServiceCall> Unanswered => _calls.Where(c => !c.Request.IsCompleted);

    public IReadOnlyList<ServiceCall> CallsOf(string code) =>
        [.. _calls.Where(c => string.Equals(c.Code, code, StringComparison.Ordinal))];

    public ScriptedService On(string path, string code, params Answer[] answers)
    {
        if (answers.Length == 0) throw new ArgumentException("give at least one answer", nameof(answers));
        var next = 0;
        _rows[(path, code)] = _ => answers[Math.Min(next++, answers.Length - 1)];
        return this;
    }

    public ScriptedService On(string path, string code, Func<ServiceCall, Answer> answer)
    {
        _rows[(path, code)] = answer;
        return this;
    }

    private HttpReply? Handle(string url, FormData form)
    {
        if (!url.StartsWith(BaseUrl, StringComparison.Ordinal))
            throw new InvalidOperationException($"request outside the service: {url}");
        var path = url[BaseUrl.Length..];
        // The transport records the request before it asks the handler; pair them up here.
        var call = new ServiceCall(path, Transport.Last!, _clock());
        _calls.Add(call);
        return _rows.TryGetValue((path, call.Code), out var row) ? row(call).Reply : null;
    }
}
