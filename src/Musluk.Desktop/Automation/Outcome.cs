namespace Musluk.Desktop.Automation;

/// <summary>What a command asks of the frame loop: an answer now, or after frames, or after a drawn frame.</summary>
public abstract record Outcome
{
    public sealed record Reply(string Json) : Outcome;
    public sealed record AfterFrames(int Frames) : Outcome;
    public sealed record Screenshot(string Path) : Outcome;
}
