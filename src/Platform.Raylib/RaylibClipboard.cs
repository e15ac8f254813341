using Ninefold.Platform.Input;

using RaylibApi = Raylib_cs.Raylib;

namespace Ninefold.Platform.Raylib;

/// <summary>The window system's clipboard through raylib; it is read and written on the frame thread only.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    /// <inheritdoc />
    public string GetText() => RaylibApi.GetClipboardText_() ?? string.Empty;

    /// <inheritdoc />
    public void SetText(string text) => RaylibApi.SetClipboardText(text ?? string.Empty);
}
