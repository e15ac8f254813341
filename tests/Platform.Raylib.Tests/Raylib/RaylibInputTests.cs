/*
 * Checks which key combinations count as paste, then opens a small window to send text through its
 * clipboard and to compare the safe area with the configured insets.
 */
using Ninefold.Platform.Input;
using Ninefold.Platform.Rendering;
using Ninefold.Testing;

using Raylib_cs;

namespace Ninefold.Platform.Raylib.Tests;

[Collection(RaylibCollection.Name)]
public sealed class RaylibInputTests
{
    /// <summary>
    /// V with both modifiers held gives None, so Control alone is what makes it paste.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.V, true, false, Key.Paste)]
    [InlineData(KeyboardKey.Insert, false, true, Key.Paste)]
    [InlineData(KeyboardKey.V, false, false, Key.None)]
    [InlineData(KeyboardKey.V, true, true, Key.None)]
    [InlineData(KeyboardKey.Insert, false, false, Key.None)]
    [InlineData(KeyboardKey.Enter, true, false, Key.None)]
    public void Control_V_and_Shift_Insert_are_the_paste_key(KeyboardKey key, bool control, bool shift, Key expected) =>
        Assert.Equal(expected, RaylibInput.MapShortcut(key, control, shift));

    [VisualFact(DisplayName = "The window's clipboard gives back what was put on it, and the safe area keeps the insets of the options")]
    public void ClipboardAndSafeArea()
    {
        using var backend = new RaylibBackend(new RaylibOptions("Ninefold test")
        {
            Width = 320,
            Height = 180,
            OpenAudio = false,
            SafeAreaInsets = new SafeAreaInsets(10, 20, 30, 40),
        });
        IPlatformBackend platform = backend;

        // The text mixes accented Latin, Cyrillic and an emoji outside the 16-bit range, so a
        // narrower encoding on the way would show.
        platform.Clipboard.SetText("Zoë 🙂 Ж");

        Assert.Equal("Zoë 🙂 Ж", platform.Clipboard.GetText());
        // The insets run left, top, right, bottom: 320 - 10 - 30 = 280 wide and 180 - 20 - 40 =
        // 120 high.
        Assert.Equal(new Rect(10, 20, 280, 120), platform.SafeArea);
        backend.SafeAreaInsets = SafeAreaInsets.None;
        Assert.Equal(new Rect(0, 0, 320, 180), platform.SafeArea);
    }
}
