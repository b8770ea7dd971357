using System.Diagnostics;

namespace Musluk.Desktop.Rendering;

/// <summary>
/// Finds a TTF/OTF to draw text with: the configured file first, then what the system names as
/// its sans-serif font (fontconfig on Linux), then well-known files of each system. Null means
/// no file was found and the renderer falls back to raylib's built-in font.
/// </summary>
public sealed class FontLocator
{
    private readonly Func<string, bool> _exists;
    private readonly Func<string?> _fontconfig;

    public FontLocator(Func<string, bool>? exists = null, Func<string?>? fontconfig = null)
    {
        _exists = exists ?? File.Exists;
        _fontconfig = fontconfig ?? AskFontconfig;
    }

    public static readonly string[] LinuxFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
    ];

    public static readonly string[] MacFiles =
    [
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Verdana.ttf",
    ];

    public static string[] WindowsFiles()
    {
        var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(fonts)) fonts = @"C:\Windows\Fonts";
        return [Path.Combine(fonts, "segoeui.ttf"), Path.Combine(fonts, "arial.ttf"), Path.Combine(fonts, "tahoma.ttf")];
    }

    /// <summary>The candidates in the order they are tried.</summary>
    public IEnumerable<string> Candidates(string? configured)
    {
        if (!string.IsNullOrWhiteSpace(configured)) yield return configured;
        if (OperatingSystem.IsWindows())
        {
            foreach (var f in WindowsFiles()) yield return f;
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            foreach (var f in MacFiles) yield return f;
            yield break;
        }
        if (_fontconfig() is { Length: > 0 } fc) yield return fc;
        foreach (var f in LinuxFiles) yield return f;
    }

    /// <summary>The first candidate that exists and is a format the renderer loads, else null.</summary>
    public string? Locate(string? configured, Action<string>? rejected = null)
    {
        foreach (var c in Candidates(configured))
        {
            if (!IsLoadable(c))
            {
                rejected?.Invoke($"font '{c}' is not a .ttf or .otf file");
                continue;
            }
            if (_exists(c)) return c;
            if (ReferenceEquals(c, configured)) rejected?.Invoke($"font '{c}' does not exist");
        }
        return null;
    }

    // raylib reads single-face TTF and OTF files; collections (.ttc) and other formats fail to load.
    public static bool IsLoadable(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? AskFontconfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans-serif"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 ? output.Result.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig is not installed
        }
    }
}
