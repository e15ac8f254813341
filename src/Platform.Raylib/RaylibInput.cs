using System.Numerics;

using Ninefold.Platform.Input;

using Raylib_cs;

using RaylibApi = Raylib_cs.Raylib;

namespace Ninefold.Platform.Raylib;

/// <summary>
/// Turns raylib's input of the last frame into queued engine events. raylib keeps only each button's latest state, so the
/// state held here is compared with it and a press or release that raylib's edge flags missed is queued anyway.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    // raylib's key queue holds first presses only; these keys also repeat while held, as text editing expects.
    private static readonly KeyboardKey[] RepeatingKeys = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];

    private readonly bool[] _held = new bool[Buttons.Length];
    private Vector2? _position;

    /// <summary>The engine key for a raylib key code, or <see cref="Key.None"/>.</summary>
    public static Key Map(KeyboardKey key) => key switch
    {
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.F12 => Key.F12,
        KeyboardKey.Space => Key.Space,
        _ => Key.None,
    };

    /// <summary>The engine key for a raylib key pressed with Control or Shift held (the editing shortcuts), or <see cref="Key.None"/>.</summary>
    public static Key MapShortcut(KeyboardKey key, bool control, bool shift) => key switch
    {
        KeyboardKey.V when control && !shift => Key.Paste,
        KeyboardKey.Insert when shift && !control => Key.Paste,
        _ => Key.None,
    };

    /// <summary>Queues what happened since the previous frame.</summary>
    public void Poll(InputState input)
    {
        var position = RaylibApi.GetMousePosition();
        if (_position != position)
        {
            _position = position;
            input.QueuePointerMove(position);
        }

        for (var i = 0; i < Buttons.Length; i++)
        {
            PollButton(input, i, position);
        }

        var wheel = RaylibApi.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.QueueWheel(wheel);
        }

        var control = RaylibApi.IsKeyDown(KeyboardKey.LeftControl) || RaylibApi.IsKeyDown(KeyboardKey.RightControl);
        var shift = RaylibApi.IsKeyDown(KeyboardKey.LeftShift) || RaylibApi.IsKeyDown(KeyboardKey.RightShift);
        for (var code = RaylibApi.GetKeyPressed(); code != 0; code = RaylibApi.GetKeyPressed())
        {
            var shortcut = MapShortcut((KeyboardKey)code, control, shift);
            var key = shortcut != Key.None ? shortcut : Map((KeyboardKey)code);
            if (key != Key.None)
            {
                input.QueueKey(key);
            }
        }

        foreach (var repeating in RepeatingKeys)
        {
            if (RaylibApi.IsKeyPressedRepeat(repeating))
            {
                input.QueueKey(Map(repeating));
            }
        }

        for (var codePoint = RaylibApi.GetCharPressed(); codePoint != 0; codePoint = RaylibApi.GetCharPressed())
        {
            input.QueueCharacter(codePoint);
        }
    }

    private void PollButton(InputState input, int index, Vector2 position)
    {
        var button = Buttons[index];
        var held = _held[index];
        if (RaylibApi.IsMouseButtonPressed(button))
        {
            if (held)
            {
                input.QueuePointerRelease(position, index);
            }

            input.QueuePointerPress(position, index);
            held = true;
        }

        if (RaylibApi.IsMouseButtonReleased(button))
        {
            if (!held)
            {
                input.QueuePointerPress(position, index);
            }

            input.QueuePointerRelease(position, index);
            held = false;
        }

        var down = RaylibApi.IsMouseButtonDown(button);
        if (down != held)
        {
            if (down)
            {
                input.QueuePointerPress(position, index);
            }
            else
            {
                input.QueuePointerRelease(position, index);
            }

            held = down;
        }

        _held[index] = held;
    }
}
