namespace Ninefold.Platform.Widgets;

/// <summary>The looks a button shows.</summary>
public enum ButtonState
{
    /// <summary>Clickable, with the pointer elsewhere.</summary>
    Normal,

    /// <summary>The pointer is over it.</summary>
    Hovered,

    /// <summary>It is held down.</summary>
    Pressed,

    /// <summary>It is not clickable.</summary>
    Disabled,
}
