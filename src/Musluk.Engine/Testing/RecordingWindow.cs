using Musluk.Engine.Platform;

namespace Musluk.Engine.Testing;

/// <summary>Keeps every title set and every notification asked for.</summary>
public sealed class RecordingWindow : IWindowShell
{
    public List<string> Titles { get; } = [];
    public List<string> Notices { get; } = [];

    public string? Title => Titles.Count == 0 ? null : Titles[^1];

    public void SetTitle(string title) => Titles.Add(title);

    public void NotifyWhenAway(string text) => Notices.Add(text);
}
