namespace Ninefold.Platform.Input;

/// <summary>The clipboard of a backend without one: always empty, and what is put on it is dropped.</summary>
public sealed class NullClipboard : IClipboard
{
    /// <summary>The one instance.</summary>
    public static NullClipboard Instance { get; } = new();

    /// <inheritdoc />
    public string GetText() => string.Empty;

    /// <inheritdoc />
    public void SetText(string text)
    {
    }
}
