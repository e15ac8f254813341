namespace Ninefold.Tools.ContentArt;

/// <summary>The looks a button picture is painted in.</summary>
internal enum ButtonLook
{
    /// <summary>At rest.</summary>
    Normal,

    /// <summary>Under the pointer.</summary>
    Hover,

    /// <summary>Held down.</summary>
    Pressed,

    /// <summary>Not clickable.</summary>
    Disabled,
}
