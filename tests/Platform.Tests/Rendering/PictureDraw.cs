using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;

namespace Ninefold.Platform.Tests.Rendering;

/// <summary>One picture or plain quad drawn, as the renderer received it.</summary>
public sealed record PictureDraw(Picture? Picture, Rect Destination, Color Tint, bool FlipX, float Grayscale);
