namespace Ninefold.Platform.Input;

/// <summary>The keys the game reads.</summary>
public enum Key
{
    None,
    Enter,
    Escape,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,

    /// <summary>Toggles the window between fullscreen and its windowed rectangle; the backend acts on it.</summary>
    F11,
    F12,
    Space,

    /// <summary>The paste command (Ctrl+V, or Shift+Insert); the backend reads the shortcut.</summary>
    Paste,
}
