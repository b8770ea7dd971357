namespace Musluk.Desktop.Rendering;

/// <summary>The font file chosen (null for raylib's own) and its measured glyphs, ready to load once the window is.</summary>
public sealed record FoundFont(string? Path, FontSet? Font);
