using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>Puts a picture of the resource store into its object's image when the object is made, for templates written in code.</summary>
public sealed class StoredPicture : Component
{
    /// <summary>The picture's store path ("Spells/Icons/ninefold_cut").</summary>
    public string Path = string.Empty;

    /// <summary>Loads the picture; a missing one leaves the image as the layout has it.</summary>
    protected override void Awake()
    {
        if (GetComponent<Image>() is { } image && Engine?.Resources.Load<Picture>(Path) is { } picture)
        {
            image.Picture = picture;
        }
    }
}
