using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>A building's card over the village: its picture, its name and what it offers.</summary>
public sealed class VillagePopUp : UIPanel
{
    /// <summary>The name the pop-up is opened by.</summary>
    public const string PanelName = "UIVillagePopUp";

    /// <summary>The building shown; set before the pop-up's first frame.</summary>
    public BuildingData? data;

    /// <summary>The building's picture.</summary>
    public Image? buildingImage;

    /// <summary>The building's name.</summary>
    public TextLabel? buildingName;

    /// <summary>What the building offers.</summary>
    public TextLabel? buildingDescription;

    /// <summary>Not bound: buildings lead nowhere yet.</summary>
    public Button? goToBtn;

    /// <summary>Not bound: buildings have no levels yet.</summary>
    public Button? upgradeBtn;

    /// <summary>Closes the pop-up.</summary>
    public Button? closeBtn;

    /// <summary>Shows the building and binds the close button.</summary>
    protected override void Start()
    {
        if (data != null)
        {
            if (buildingImage != null && data.Sprite != null)
            {
                buildingImage.Picture = data.Sprite;
            }

            buildingName?.Text = data.Name;
            buildingDescription?.Text = data.Description;
        }

        closeBtn?.OnClick.AddListener(Close);
    }
}
