/*
 * Builds the card shown for a building, with picture and texts left blank so that one template
 * serves different buildings. Unlike a panel whose references are known beforehand, the
 * VillagePopUp component goes into MenuFrame.Build empty. Its fields are filled afterwards from
 * the finished frame, because the title label is made by that call.
 */
using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>A building's card: its picture, its name as the title, what it offers, and the close button.</summary>
public sealed class UIVillagePopUpTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/" + VillagePopUp.PanelName;

    /// <inheritdoc />
    public SceneObject Build()
    {
        var picture = new SceneObject("BuildingImage")
        {
            Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), new Vector2(300f, 240f)),
            Components = { new Image { PreserveAspect = true, RaycastTarget = false } },
        };
        var text = UiKit.Label("DescriptionLbl", string.Empty, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -110f), new Vector2(780f, 110f)), 32f, UiKit.MutedInk);
        var close = UiKit.Button("CloseBtn", "Close", RectTransform.At(new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(300f, 96f)), UiKit.SecondaryButtonFace, 38f);
        var frame = MenuFrame.Build(VillagePopUp.PanelName, new VillagePopUp(), new Vector2(880f, 660f), string.Empty, picture, text, close);
        var popUp = frame.GetComponent<VillagePopUp>()!;
        popUp.buildingImage = picture.GetComponent<Image>();
        // The path must match the names MenuFrame gives its box and title; if either changes, Find
        // yields nothing and building the card fails here.
        popUp.buildingName = frame.Find("Box/Title")!.GetComponent<TextLabel>();
        popUp.buildingDescription = text.GetComponent<TextLabel>();
        popUp.closeBtn = close.GetComponent<Platform.Widgets.Button>();
        return frame;
    }
}
