using System.Text;
using System.Text.Json;

namespace Musluk.Service.Accounts;

/// <summary>
/// The confusable skeleton of a text: decomposed (NFD), each code point replaced by the prototype it
/// is confusable with, decomposed again. Two texts that look alike (Latin "apexy", Cyrillic "ареху")
/// have one skeleton. The mapping is Unicode's, kept in Confusables/ with its version.
/// </summary>
internal static class Confusables
{
    /// <summary>The version of Unicode's confusable data the stored keys were made with.</summary>
    public const string DataVersion = "13.0.0";

    private static readonly Dictionary<int, string> Map = Load();

    // Most names are ASCII: the few ASCII letters and digits with a prototype ("1" to "l", "m" to "rn")
    // are looked up in a table, and the rest pass unchanged.
    private static readonly string?[] Ascii = [.. Enumerable.Range(0, 128).Select(c => Map.GetValueOrDefault(c))];

    public static string Skeleton(string text)
    {
        if (System.Text.Ascii.IsValid(text))
        {
            return AsciiSkeleton(text);
        }

        var decomposed = text.Normalize(NormalizationForm.FormD);
        var skeleton = new StringBuilder(decomposed.Length);
        foreach (var rune in decomposed.EnumerateRunes())
        {
            if (Map.TryGetValue(rune.Value, out var prototype))
            {
                skeleton.Append(prototype);
            }
            else
            {
                skeleton.Append(rune.ToString());
            }
        }

        return skeleton.ToString().Normalize(NormalizationForm.FormD);
    }

    private static string AsciiSkeleton(string text)
    {
        var first = 0;
        while (first < text.Length && Ascii[text[first]] is null)
        {
            first++;
        }

        if (first == text.Length)
        {
            return text;
        }

        var skeleton = new StringBuilder(text.Length + 4).Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            if (Ascii[text[i]] is { } prototype)
            {
                skeleton.Append(prototype);
            }
            else
            {
                skeleton.Append(text[i]);
            }
        }

        // A prototype may be outside ASCII ("%" is "º/₀"), so the result is decomposed as any other.
        var result = skeleton.ToString();
        return System.Text.Ascii.IsValid(result) ? result : result.Normalize(NormalizationForm.FormD);
    }

    private static Dictionary<int, string> Load()
    {
        using var stream = typeof(Confusables).Assembly.GetManifestResourceStream("Musluk.Service.confusables.json")
            ?? throw new InvalidOperationException("The confusable data is missing from the service's build.");
        using var document = JsonDocument.Parse(stream);
        var map = new Dictionary<int, string>();
        foreach (var entry in document.RootElement.EnumerateObject())
        {
            var source = entry.Name;
            if (Rune.DecodeFromUtf16(source, out var rune, out var used) != System.Buffers.OperationStatus.Done || used != source.Length)
            {
                throw new InvalidOperationException($"The confusable data maps '{source}', which is not one code point.");
            }

            map[rune.Value] = entry.Value.GetString() ?? "";
        }

        return map;
    }
}
