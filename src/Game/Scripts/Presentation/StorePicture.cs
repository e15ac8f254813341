using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.Presentation;

/// <summary>
/// Gives the sprite, image or tiled image on its object the picture at a store path when the object is made, so a
/// template written in code can name its pictures. A missing picture leaves the graphic as it was.
/// </summary>
public sealed class StorePicture : Component
{
    /// <summary>The picture's store path.</summary>
    public string path = string.Empty;

    /// <summary>Looks the picture up and hands it on.</summary>
    protected override void Awake()
    {
        if (Engine?.Resources.Load<Picture>(path) is not { } picture)
        {
            return;
        }

        if (GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Picture = picture;
        }

        if (GetComponent<Image>() is { } image)
        {
            image.Picture = picture;
        }

        if (GetComponent<TiledImage>() is { } tiled)
        {
            tiled.Picture = picture;
        }
    }
}
