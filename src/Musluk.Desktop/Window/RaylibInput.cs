using System.Numerics;
using System.Text;
using Musluk.Engine.Input;
using Musluk.Engine.Widgets;
using Raylib_cs;

namespace Musluk.Desktop.Window;

/// <summary>
/// Feeds the window's mouse, keyboard, typed characters and clipboard to the UI input, mapping
/// the mouse into design units. Editing keys repeat while held, as in any text field.
/// </summary>
public sealed class RaylibInput
{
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

    /// <summary>Applies this frame's input; answers whether the player did anything.</summary>
    public bool Apply(UiInput ui, Letterbox box)
    {
        var acted = false;
        var mouse = box.ToDesign(Raylib.GetMousePosition());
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

        var command = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || (OperatingSystem.IsMacOS() && (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper)));
        if (command && _pressed.Contains(KeyboardKey.V))
        {
            acted = true;
            var clip = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) ui.TypeText(clip);
        }
        if (command && _pressed.Contains(KeyboardKey.C) && ui.CopyText() is { } copy)
            Raylib.SetClipboardText(copy);

        // Presses in the order they came, so "Backspace, Left" is not applied as "Left, Backspace".
        foreach (var key in _pressed)
        {
            if (Edit(key) is not { } edit) continue;
            ui.Key(edit);
            acted = true;
        }
        foreach (var (key, edit) in Repeating)
        {
            if (!Raylib.IsKeyPressedRepeat(key)) continue;
            ui.Key(edit);
            acted = true;
        }

        UpdateCursor(inside ? ui.HitTest(mouse) : null);
        return acted;
    }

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
