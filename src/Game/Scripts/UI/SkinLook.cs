using Ninefold.Platform.Rendering;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// One look of the interface skin: a nine-slice picture of the content and its border insets, which match how the
/// picture is painted. A look with states is a button's: its pictures are "{Path}_normal", "_hover", "_pressed" and
/// "_disabled". A tinted look is painted in light greys and takes the colour its image already has; any other look
/// is drawn in its own colours.
/// </summary>
public sealed record SkinLook(string Path, NineSlice Slices, bool States = false, bool Tinted = false)
{
    /// <summary>A framed box: menu panels and boxes of their own.</summary>
    public static readonly SkinLook Panel = new("UI/Skin/panel", NineSlice.Uniform(32));

    /// <summary>The message box and the loading box.</summary>
    public static readonly SkinLook Dialog = new("UI/Skin/dialog", NineSlice.Uniform(44));

    /// <summary>A bar across the screen or a list's frame.</summary>
    public static readonly SkinLook Band = new("UI/Skin/band", NineSlice.Uniform(20));

    /// <summary>A card, tile or slot face.</summary>
    public static readonly SkinLook Card = new("UI/Skin/card", NineSlice.Uniform(18));

    /// <summary>A sunken well: a list's inside, a bar's track.</summary>
    public static readonly SkinLook Well = new("UI/Skin/well", NineSlice.Uniform(14));

    /// <summary>A sunken well in a gold rim.</summary>
    public static readonly SkinLook Slot = new("UI/Skin/slot", NineSlice.Uniform(14));

    /// <summary>A light plate in the image's colour: bar fills, status lights.</summary>
    public static readonly SkinLook Plate = new("UI/Skin/plate", NineSlice.Uniform(10), Tinted: true);

    /// <summary>The main button.</summary>
    public static readonly SkinLook PrimaryButton = new("UI/Skin/button_primary", NineSlice.Uniform(22), States: true);

    /// <summary>A second choice beside the main one.</summary>
    public static readonly SkinLook SecondaryButton = new("UI/Skin/button_secondary", NineSlice.Uniform(22), States: true);

    /// <summary>A button that gives up or leaves.</summary>
    public static readonly SkinLook DangerButton = new("UI/Skin/button_danger", NineSlice.Uniform(22), States: true);

    /// <summary>A button in the image's colour: list rows and other quiet buttons.</summary>
    public static readonly SkinLook PlainButton = new("UI/Skin/button_plain", NineSlice.Uniform(22), States: true, Tinted: true);

    /// <summary>The band that announces a new turn.</summary>
    public static readonly SkinLook TurnBanner = new("UI/Battle/turn_banner", new NineSlice(96, 24, 96, 24));

    /// <summary>A side's ready mark, in the colour the screen gives it; it stretches whole.</summary>
    public static readonly SkinLook ReadyMark = new("UI/Battle/ready_mark", NineSlice.Uniform(0), Tinted: true);

    /// <summary>Every look, for the tests that load them all.</summary>
    public static IReadOnlyList<SkinLook> All { get; } =
        [Panel, Dialog, Band, Card, Well, Slot, Plate, PrimaryButton, SecondaryButton, DangerButton, PlainButton, TurnBanner, ReadyMark];

    /// <summary>The store path of the picture for one state; a look without states has one picture.</summary>
    public string PathOf(ButtonState state) => !States ? Path : state switch
    {
        ButtonState.Hovered => Path + "_hover",
        ButtonState.Pressed => Path + "_pressed",
        ButtonState.Disabled => Path + "_disabled",
        _ => Path + "_normal",
    };
}
