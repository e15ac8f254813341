using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// Puts a picture of the resource store into its object's image, sprite or tiled image when the object is made, for
/// templates written in code.
/// </summary>
public sealed class StoredPicture : Component
{
    /// <summary>The picture's store path ("Spells/Icons/ninefold_cut").</summary>
    public string Path = string.Empty;

    /// <summary>Loads the picture; a missing one leaves the graphics as the layout has them.</summary>
    protected override void Awake()
    {
        if (Engine?.Resources.Load<Picture>(Path) is not { } picture)
        {
            return;
        }

        if (GetComponent<Image>() is { } image)
        {
            image.Picture = picture;
        }

        if (GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Picture = picture;
        }

        if (GetComponent<TiledImage>() is { } tiled)
        {
            tiled.Picture = picture;
        }
    }
}
