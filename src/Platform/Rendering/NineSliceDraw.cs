using Ninefold.Platform.Resources;

namespace Ninefold.Platform.Rendering;

/// <summary>One nine-slice picture a renderer was asked to draw.</summary>
public readonly record struct NineSliceDraw(Picture Picture, Rect Destination, NineSlice Borders, float BorderScale, Color Tint);
