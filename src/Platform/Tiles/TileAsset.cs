using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;

namespace Ninefold.Platform.Tiles;

/// <summary>
/// What a cell of a tile layer shows: a picture (or a plain square of its colour), with the colour and flags a cell
/// takes when the tile is put on it. Tiles lock their colour unless told otherwise, so a cell must have its flags
/// cleared before it can be tinted.
/// </summary>
public sealed class TileAsset
{
    /// <summary>Makes a tile of a picture, or a plain square with none.</summary>
    public TileAsset(Picture? picture = null)
    {
        Picture = picture;
    }

    /// <summary>The picture stretched over the cell; none draws a plain square of the cell's tint.</summary>
    public Picture? Picture { get; }

    /// <summary>The tint a cell takes when this tile is put on it.</summary>
    public Color Color { get; init; } = Color.White;

    /// <summary>The flags a cell takes when this tile is put on it.</summary>
    public TileFlags Flags { get; init; } = TileFlags.LockColor;
}
