using System.Numerics;
using System.Text;
using Musluk.Engine.Input;
using Musluk.Engine.Widgets;
using Raylib_cs;

namespace Musluk.Desktop.Window;

/// <summary>
/// Feeds the window's mouse, keyboard, typed characters and clipboard to the UI input, mapping
/// the mouse into layout units (window pixels over the window's scale). Editing keys repeat while held, as in any text field. The left
/// button's presses and releases come one by one, in order, from <see cref="XInputButtons"/> where
/// the X server offers them (several in a frame if need be), else from raylib's button state.
/// </summary>
public sealed class RaylibInput : IDisposable
{
    private readonly XInputButtons? _buttons;
    private readonly List<bool> _buttonEvents = new(8);
    private bool _pressDelivered;
    private readonly StringBuilder _typed = new();
    private readonly List<KeyboardKey> _pressed = new(16);
    private Vector2 _lastMouse = new(float.NaN);
    private MouseCursor _cursor = MouseCursor.Default;
    private bool _inside = true;

    private static readonly (KeyboardKey Key, EditKey Edit)[] Repeating =
    [
        (KeyboardKey.Backspace, EditKey.Backspace), (KeyboardKey.Delete, EditKey.Delete),
        (KeyboardKey.Left, EditKey.Left), (KeyboardKey.Right, EditKey.Right),
    ];

    private static readonly (KeyboardKey Key, EditKey Edit)[] Single =
    [
        (KeyboardKey.Home, EditKey.Home), (KeyboardKey.End, EditKey.End), (KeyboardKey.Tab, EditKey.Tab),
        (KeyboardKey.Enter, EditKey.Enter), (KeyboardKey.KpEnter, EditKey.Enter), (KeyboardKey.Escape, EditKey.Escape),
    ];

    public RaylibInput(Action<string>? report = null)
    {
        _buttons = XInputButtons.TryOpen(out var why);
        report?.Invoke(_buttons is not null
            ? "mouse buttons: every press and release from the X input extension's raw events"
            : $"mouse buttons: raylib's button state once a frame ({why})");
    }

    /// <summary>
    /// Takes the button events that came so far; called just before the window reads its own
    /// events, so the pointer's position read with them is never older than they are.
    /// </summary>
    public void BeforePoll() => _buttons?.Drain(_buttonEvents);

    /// <summary>Applies this frame's input; answers whether the player did anything.</summary>
    public bool Apply(UiInput ui, ScreenView view)
    {
        var acted = false;
        var mouse = view.ToLayout(Raylib.GetMousePosition());
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            acted = true;
        }
        // Also when the mouse rests: a popup opening under it takes the hover at once. A pointer
        // that left the window leaves no hover look behind on the button it left from.
        var inside = Raylib.IsCursorOnScreen();
        if (inside != _inside)
        {
            _inside = inside;
            acted = true;
        }
        if (inside) ui.PointerMove(mouse);
        else ui.PointerLeave();
        if (_buttons is not null) acted |= ApplyButtons(ui, mouse, inside);
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                ui.PointerDown(mouse);
                acted = true;
            }
            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            {
                ui.PointerUp(mouse);
                acted = true;
            }
        }

        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c)) _typed.Append(new Rune(c).ToString());
        if (_typed.Length > 0)
        {
            ui.TypeText(_typed.ToString());
            acted = true;
        }

        // The queue keeps a key pressed and released within one frame, which the key state misses.
        _pressed.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressed.Add((KeyboardKey)k);

        // Presses in the order they came, so "Backspace, Left" is not applied as "Left, Backspace".
        // A quick chord (Ctrl+A tapped, a tool's key chord) may be let go before the frame reads the
        // keys' state: a modifier counts as held for this frame's keys when it is down, was let go
        // since the last frame, or was pressed in this frame's queue before them.
        var command = Held(KeyboardKey.LeftControl) || Held(KeyboardKey.RightControl)
            || (OperatingSystem.IsMacOS() && (Held(KeyboardKey.LeftSuper) || Held(KeyboardKey.RightSuper)));
        var shift = Held(KeyboardKey.LeftShift) || Held(KeyboardKey.RightShift);
        foreach (var key in _pressed)
        {
            if (key is KeyboardKey.LeftControl or KeyboardKey.RightControl
                || (OperatingSystem.IsMacOS() && key is KeyboardKey.LeftSuper or KeyboardKey.RightSuper))
            {
                command = true;
                continue;
            }
            if (key is KeyboardKey.LeftShift or KeyboardKey.RightShift)
            {
                shift = true;
                continue;
            }
            if (command && Command(ui, key))
            {
                acted = true;
                continue;
            }
            if (Edit(key) is not { } edit) continue;
            ui.Key(shift ? WithShift(edit) : edit);
            acted = true;
        }
        foreach (var (key, edit) in Repeating)
        {
            if (!Raylib.IsKeyPressedRepeat(key)) continue;
            ui.Key(shift ? WithShift(edit) : edit);
            acted = true;
        }

        UpdateCursor(inside ? ui.HitTest(mouse) : null);
        return acted;
    }

    // Raw events come from the whole screen: a press counts only with the pointer in the window,
    // and a release only after a press that counted (a drag from elsewhere clicks nothing).
    private bool ApplyButtons(UiInput ui, System.Numerics.Vector2 mouse, bool inside)
    {
        var acted = false;
        foreach (var down in _buttonEvents)
        {
            if (down == _pressDelivered) continue; // a second press with no release between, or a stray release
            if (down && !inside) continue;
            if (down) ui.PointerDown(mouse);
            else ui.PointerUp(mouse);
            _pressDelivered = down;
            acted = true;
        }
        _buttonEvents.Clear();
        return acted;
    }

    public void Dispose() => _buttons?.Dispose();

    private static bool Held(KeyboardKey modifier) => Raylib.IsKeyDown(modifier) || Raylib.IsKeyReleased(modifier);

    // Ctrl (Cmd on macOS) with V pastes, with C copies, with A selects all; answers whether the key was one of those.
    private static bool Command(UiInput ui, KeyboardKey key)
    {
        switch (key)
        {
            case KeyboardKey.V:
                var clip = Raylib.GetClipboardText_();
                if (!string.IsNullOrEmpty(clip)) ui.TypeText(clip);
                return true;
            case KeyboardKey.C:
                if (ui.CopyText() is { } copy) Raylib.SetClipboardText(copy);
                return true;
            case KeyboardKey.A:
                ui.Key(EditKey.SelectAll);
                return true;
            default:
                return false;
        }
    }

    private static EditKey WithShift(EditKey key) => key switch
    {
        EditKey.Left => EditKey.SelectLeft,
        EditKey.Right => EditKey.SelectRight,
        EditKey.Home => EditKey.SelectHome,
        EditKey.End => EditKey.SelectEnd,
        _ => key,
    };

    private static EditKey? Edit(KeyboardKey key)
    {
        foreach (var (k, e) in Repeating)
            if (k == key) return e;
        foreach (var (k, e) in Single)
            if (k == key) return e;
        return null;
    }

    private void UpdateCursor(Engine.Nodes.Node? hit)
    {
        var want = hit switch
        {
            InputField { Interactable: true } => MouseCursor.IBeam,
            Button { Interactable: true } or Toggle { Interactable: true } => MouseCursor.PointingHand,
            _ => MouseCursor.Default,
        };
        if (want == _cursor) return;
        _cursor = want;
        Raylib.SetMouseCursor(want);
    }
}
