namespace Musluk.Engine.Layout;

/// <summary>Greedy word wrap by a measure: words go on a line while they fit; a word wider than the line takes one of its own.</summary>
public static class WordWrap
{
    public static int CountLines(ITextMeasure measure, string text, float size, float width)
    {
        if (string.IsNullOrEmpty(text)) return 1;
        var lines = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            lines++;
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var next = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure.Width(next, size) > width)
                {
                    lines++;
                    line = word;
                }
                else line = next;
            }
        }
        return lines;
    }
}
