using System.Numerics;

using Ninefold.Game.Scripts.Presentation;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>The game's colours and the building blocks its panel templates are made of.</summary>
public static class UiKit
{
    /// <summary>The screen background.</summary>
    public static readonly Color Background = Color.FromHex("#141826");

    /// <summary>The face of a box.</summary>
    public static readonly Color BoxFace = Color.FromHex("#232a3d");

    /// <summary>The edge of a box.</summary>
    public static readonly Color BoxEdge = Color.FromHex("#c9a45c");

    /// <summary>The dimming behind a modal box.</summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);

    /// <summary>The main text colour.</summary>
    public static readonly Color Ink = Color.FromHex("#f1ead8");

    /// <summary>Quieter text.</summary>
    public static readonly Color MutedInk = Color.FromHex("#a8aec0");

    /// <summary>The accent (titles, gold).</summary>
    public static readonly Color Gold = Color.FromHex("#e6bf6a");

    /// <summary>A primary button.</summary>
    public static readonly Color ButtonFace = Color.FromHex("#3f7d5a");

    /// <summary>A secondary button.</summary>
    public static readonly Color SecondaryButtonFace = Color.FromHex("#5a4a6e");

    /// <summary>The face of a hero card or a spell slot.</summary>
    public static readonly Color CardFace = Color.FromHex("#2d354c");

    /// <summary>The local player's side.</summary>
    public static readonly Color TeamBlue = Color.FromHex("#4f8fe6");

    /// <summary>The opponent's side.</summary>
    public static readonly Color TeamRed = Color.FromHex("#d9534f");

    /// <summary>The darkest well: the track of a bar, the inside of a slot.</summary>
    public static readonly Color Well = Color.FromHex("#0e111b");

    /// <summary>A full-screen object that dims what lies below it and takes the pointer.</summary>
    public static SceneObject Dimmer(string name = "Dim") => new(name)
    {
        Rect = RectTransform.Stretch(),
        Components = { new Image { Color = Dim } },
    };

    /// <summary>A framed box of a size, centred on its parent.</summary>
    public static SceneObject Box(string name, Vector2 size, Vector2? position = null) => new(name)
    {
        Rect = RectTransform.At(new Vector2(0.5f, 0.5f), position ?? Vector2.Zero, size),
        Components = { new Image { Color = BoxFace, OutlineColor = BoxEdge, OutlineThickness = 3f }, Skin(SkinLook.Panel) },
    };

    /// <summary>The frame of a message or a wait, of a size, centred on its parent.</summary>
    public static SceneObject Dialog(string name, Vector2 size) => new(name)
    {
        Rect = RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, size),
        Components = { new Image { Color = BoxFace, OutlineColor = BoxEdge, OutlineThickness = 3f }, Skin(SkinLook.Dialog) },
    };

    /// <summary>A framed box in any rectangle: a card's face wears a card, a well's a slot, a thin outline a band.</summary>
    public static SceneObject Panel(string name, RectTransform rect, Color? face = null, float outline = 3f) => new(name)
    {
        Rect = rect,
        Components =
        {
            new Image { Color = face ?? BoxFace, OutlineColor = BoxEdge, OutlineThickness = outline },
            Skin(face == CardFace ? SkinLook.Card : face == Well ? SkinLook.Slot : outline < 3f ? SkinLook.Band : SkinLook.Panel),
        },
    };

    /// <summary>The component that dresses an object's image in a look of the skin, keeping the image's outline when asked.</summary>
    public static Skin Skin(SkinLook look, float scale = 1f, bool keepOutline = false) => new() { Look = look, Scale = scale, KeepOutline = keepOutline };

    /// <summary>The button look for a face colour: the primary, secondary and danger faces have their own, any other tints the plain one.</summary>
    public static SkinLook ButtonLook(Color? face) =>
        face == null || face == ButtonFace ? SkinLook.PrimaryButton
        : face == SecondaryButtonFace ? SkinLook.SecondaryButton
        : face == TeamRed ? SkinLook.DangerButton
        : SkinLook.PlainButton;

    /// <summary>A band across the top (or, with <paramref name="top"/> false, the bottom) of its parent, of a height.</summary>
    public static RectTransform Band(float height, bool top = true) => new()
    {
        AnchorMin = new Vector2(0f, top ? 1f : 0f),
        AnchorMax = new Vector2(1f, top ? 1f : 0f),
        Pivot = new Vector2(0.5f, top ? 1f : 0f),
        SizeDelta = new Vector2(0f, height),
    };

    /// <summary>A text label.</summary>
    public static SceneObject Label(string name, string text, RectTransform rect, float fontSize = 36f, Color? color = null, TextAlignment alignment = TextAlignment.Center) => new(name)
    {
        Rect = rect,
        Components = { new TextLabel { Text = text, FontSize = fontSize, Color = color ?? Ink, Alignment = alignment } },
    };

    /// <summary>A button with a label child named "Label" and the click sound.</summary>
    public static SceneObject Button(string name, string label, RectTransform rect, Color? face = null, float fontSize = 34f) => new(name)
    {
        Rect = rect,
        Components =
        {
            new Image { Color = face ?? ButtonFace, OutlineColor = new Color(1f, 1f, 1f, 0.25f), OutlineThickness = 2f },
            new Ninefold.Platform.Widgets.Button(),
            new Click(),
            Skin(ButtonLook(face)),
        },
        Children = { Label("Label", label, RectTransform.Stretch(), fontSize) },
    };
}
