namespace Musluk.Engine.Input;

/// <summary>Keys with a meaning for the UI; the window maps its own key codes onto these.</summary>
public enum EditKey
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Tab,
    Enter,
    Escape,

    /// <summary>Shift with an arrow, Home or End: the caret moves and the selection follows it.</summary>
    SelectLeft,
    SelectRight,
    SelectHome,
    SelectEnd,

    /// <summary>Ctrl+A.</summary>
    SelectAll,
}
