namespace Musluk.Engine.Layout;

/// <summary>
/// How wide and how tall text is in layout units at a font size, so that labels can size to
/// their text and wrap as the window will draw them. The window supplies one read from its font.
/// </summary>
public interface ITextMeasure
{
    /// <summary>The width of <paramref name="text"/> on one line.</summary>
    float Width(string text, float size);

    /// <summary>The height of one line, from one line's top to the next's.</summary>
    float LineHeight(float size);

    /// <summary>How many lines the text takes when wrapped at word boundaries to <paramref name="width"/>.</summary>
    int Lines(string text, float size, float width);
}

/// <summary>An estimate for a world without a window: every letter a little over half its size wide.</summary>
public sealed class EstimatedText : ITextMeasure
{
    public static readonly EstimatedText Instance = new();

    public float Width(string text, float size) => text.Length * size * 0.55f;

    public float LineHeight(float size) => size * 1.25f;

    public int Lines(string text, float size, float width) => WordWrap.CountLines(this, text, size, width);
}
