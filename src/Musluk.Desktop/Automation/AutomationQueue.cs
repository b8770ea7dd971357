using System.Collections.Concurrent;
using Musluk.Engine;

namespace Musluk.Desktop.Automation;

/// <summary>
/// Hands commands from the channel's threads to the frame thread. Commands run between ticks,
/// in the order they arrived; "frames" answers after that many more ticks, "screenshot" after
/// the next drawn frame.
/// </summary>
public sealed class AutomationQueue
{
    private readonly ConcurrentQueue<(string Line, TaskCompletionSource<string> Reply)> _incoming = new();
    private readonly List<(int Left, int Total, TaskCompletionSource<string> Reply)> _waiting = [];
    private readonly List<(string Path, TaskCompletionSource<string> Reply)> _shots = [];

    /// <summary>True while a screenshot waits for the next drawn frame (the loop then draws at once).</summary>
    public bool WantsDraw => _shots.Count > 0;

    public Task<string> Submit(string line)
    {
        var reply = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _incoming.Enqueue((line, reply));
        return reply.Task;
    }

    /// <summary>Frame thread, before the tick; answers whether any command ran.</summary>
    public bool RunPending(GameHost host)
    {
        var ran = false;
        while (_incoming.TryDequeue(out var item))
        {
            ran = true;
            switch (AutomationCommands.Handle(host, item.Line))
            {
                case Outcome.Reply r: item.Reply.TrySetResult(r.Json); break;
                case Outcome.AfterFrames f: _waiting.Add((f.Frames, f.Frames, item.Reply)); break;
                case Outcome.Screenshot s: _shots.Add((s.Path, item.Reply)); break;
            }
        }
        return ran;
    }

    /// <summary>Frame thread, after each tick.</summary>
    public void AfterTick()
    {
        for (var i = _waiting.Count - 1; i >= 0; i--)
        {
            var (left, total, reply) = _waiting[i];
            if (left > 1)
            {
                _waiting[i] = (left - 1, total, reply);
                continue;
            }
            _waiting.RemoveAt(i);
            reply.TrySetResult(AutomationCommands.Ok(w => w.WriteNumber("frames", total)));
        }
    }

    /// <summary>Frame thread, once a frame is drawn and before it is shown: saves the asked-for pictures.</summary>
    public void AfterDraw(Func<string, string?> save)
    {
        foreach (var (path, reply) in _shots)
        {
            var error = save(path);
            reply.TrySetResult(error is null
                ? AutomationCommands.Ok(w => w.WriteString("path", path))
                : AutomationCommands.Error(error).Json);
        }
        _shots.Clear();
    }

    /// <summary>Answers everything still open; the app is closing.</summary>
    public void Close()
    {
        const string closing = "the app is closing";
        while (_incoming.TryDequeue(out var item)) item.Reply.TrySetResult(AutomationCommands.Error(closing).Json);
        foreach (var w in _waiting) w.Reply.TrySetResult(AutomationCommands.Error(closing).Json);
        foreach (var s in _shots) s.Reply.TrySetResult(AutomationCommands.Error(closing).Json);
        _waiting.Clear();
        _shots.Clear();
    }
}
