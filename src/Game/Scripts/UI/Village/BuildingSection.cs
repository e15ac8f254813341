using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// One plot of the village strip: an unlocked plot shows its building (or stands empty), a locked one its cover. The
/// village adds it to each plot it makes and sets <see cref="povertyInfo"/> before the plot's first frame.
/// </summary>
public sealed class BuildingSection : Component
{
    /// <summary>The name of the plot's building child.</summary>
    public const string BuildingName = "Building";

    /// <summary>The name of the plot's cover child.</summary>
    public const string LockedName = "Locked";

    /// <summary>The name of the marker that bobs over an unlocked plot.</summary>
    public const string MarkerName = "Marker";

    /// <summary>The plot's record.</summary>
    public Poverty? povertyInfo;

    /// <summary>The building drawn on an unlocked plot, with a button.</summary>
    public SceneObject? building;

    /// <summary>The cover of a locked plot, with a button.</summary>
    public SceneObject? lockedLayer;

    /// <summary>Not used.</summary>
    public bool locked;

    /// <summary>The building shown on the plot, when its record loads.</summary>
    public BuildingData? buildingData;

    /// <summary>The click on a locked plot's cover; unlocking plots is not offered yet, so it only says so.</summary>
    public void onUnlockClick() => UIManager.Instance?.OpenMsgBox("This plot is not open yet.");

    /// <summary>The click on a building: shows what the building is in the building pop-up.</summary>
    public void onBuildingClick()
    {
        if (UIManager.Instance is not { } manager || buildingData == null)
        {
            return;
        }

        if (manager.OpenPanel(VillagePopUp.PanelName, false).GetComponent<VillagePopUp>() is { } popUp)
        {
            popUp.data = buildingData;
        }
    }

    /// <summary>Shows the building or the cover as the plot's record says, and binds the one that is shown.</summary>
    protected override void Start()
    {
        building = SceneObject.Find(BuildingName);
        lockedLayer = SceneObject.Find(LockedName);
        var plot = povertyInfo ?? new Poverty();
        SceneObject.Find(MarkerName)?.SetActive(plot.unlocked);
        if (plot.unlocked)
        {
            lockedLayer?.SetActive(false);
            if (plot.building_id is int id && id > 0)
            {
                buildingData = Engine!.Resources.Load<BuildingData>(BuildingData.PathOf(id));
                if (buildingData?.Sprite is { } sprite && building?.GetComponent<Image>() is { } image)
                {
                    image.Picture = sprite;
                }

                building?.SetActive(true);
                building?.GetComponent<Button>()?.OnClick.AddListener(onBuildingClick);
            }
            else
            {
                building?.SetActive(false);
            }
        }
        else
        {
            lockedLayer?.SetActive(true);
            building?.SetActive(false);
            lockedLayer?.GetComponent<Button>()?.OnClick.AddListener(onUnlockClick);
        }
    }
}
