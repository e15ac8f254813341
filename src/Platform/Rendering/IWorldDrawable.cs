namespace Ninefold.Platform.Rendering;

/// <summary>A component drawn in the world pass; all of them are sorted together by their order.</summary>
internal interface IWorldDrawable
{
    /// <summary>Higher orders draw on top; equal orders keep scene order.</summary>
    int SortingOrder { get; }

    /// <summary>Draws the component through this frame's camera.</summary>
    void DrawWorld(IRenderer renderer, in WorldView view);
}
