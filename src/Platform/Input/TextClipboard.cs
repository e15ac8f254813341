namespace Ninefold.Platform.Input;

/// <summary>A clipboard that holds its text in memory: the headless backend's, which tests fill.</summary>
public sealed class TextClipboard : IClipboard
{
    /// <summary>The text held.</summary>
    public string Text { get; set; } = string.Empty;

    /// <inheritdoc />
    public string GetText() => Text;

    /// <inheritdoc />
    public void SetText(string text) => Text = text ?? string.Empty;
}
