using System.Text;

namespace Musluk.Desktop.Rendering;

/// <summary>Text as codepoints in a reused buffer (the renderer draws and measures codepoints).</summary>
public sealed class Codepoints
{
    private int[] _buffer = new int[256];
    public int Count { get; private set; }

    public ReadOnlySpan<int> Span => _buffer.AsSpan(0, Count);

    public void Set(string text)
    {
        Count = 0;
        foreach (var rune in text.EnumerateRunes()) Append(rune.Value);
    }

    /// <summary>One bullet for each letter (text element), as a masked field shows.</summary>
    public void SetMasked(string text, int bullet = '•')
    {
        Count = 0;
        var s = text.AsSpan();
        while (!s.IsEmpty)
        {
            var n = System.Globalization.StringInfo.GetNextTextElementLength(s);
            s = s[Math.Max(1, n)..];
            Append(bullet);
        }
    }

    private void Append(int cp)
    {
        if (Count == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
        _buffer[Count++] = cp;
    }

    /// <summary>Index in the codepoint span where the given count of text elements ends.</summary>
    public static int CodepointsInElements(string text, int elements)
    {
        var s = text.AsSpan();
        var cps = 0;
        for (var i = 0; i < elements && !s.IsEmpty; i++)
        {
            var n = Math.Max(1, System.Globalization.StringInfo.GetNextTextElementLength(s));
            var element = s[..n];
            while (!element.IsEmpty)
            {
                Rune.DecodeFromUtf16(element, out _, out var used);
                element = element[Math.Max(1, used)..];
                cps++;
            }
            s = s[n..];
        }
        return cps;
    }
}
