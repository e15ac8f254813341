namespace Ninefold.Platform.Input;

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard, empty when it holds none.</summary>
    string GetText();

    /// <summary>Puts a text on the clipboard.</summary>
    void SetText(string text);
}
