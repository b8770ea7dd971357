namespace Musluk.Engine.Widgets;

/// <summary>Turns a caller's expression for a method into the method's name; buttons and flows are named this way.</summary>
public static class HandlerName
{
    /// <summary>"controller.girislogin" or "() => x.y()" become "girislogin" / "y".</summary>
    public static string Clean(string expression)
    {
        var s = expression.Trim();
        // A span search: string.LastIndexOf(string, ...) goes through the invariant culture's sort
        // object even when ordinal, which opens ICU's collator (some MiB) for nothing.
        var arrow = s.AsSpan().LastIndexOf("=>");
        if (arrow >= 0) s = s[(arrow + 2)..].Trim();
        var paren = s.IndexOf('(', StringComparison.Ordinal);
        if (paren > 0) s = s[..paren];
        var dot = s.LastIndexOf('.');
        if (dot >= 0) s = s[(dot + 1)..];
        return s.Trim();
    }
}
