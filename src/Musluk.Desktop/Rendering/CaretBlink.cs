using Musluk.Engine;
using Musluk.Engine.Widgets;

namespace Musluk.Desktop.Rendering;

/// <summary>
/// The focused field's caret, which blinks on the window's clock: marks the field changed when
/// the caret turns on or off, and both fields when the focus moves, so the window redraws them.
/// The renderer draws the caret in the phase held here, the one the marks were made for.
/// </summary>
public sealed class CaretBlink
{
    private const double BlinkSeconds = 0.53;
    private InputField? _field;

    /// <summary>Whether the caret is drawn now.</summary>
    public bool On { get; private set; } = true;

    public static bool VisibleAt(double seconds) => (long)(seconds / BlinkSeconds) % 2 == 0;

    public void Update(GameHost host, double seconds)
    {
        var focused = host.Input.Focused;
        var on = VisibleAt(seconds);
        if (!ReferenceEquals(focused, _field))
        {
            if (_field is { IsDestroyed: false } was) was.MarkChanged();
            focused?.MarkChanged();
            _field = focused;
        }
        else if (on != On) focused?.MarkChanged();
        On = on;
    }
}
