using System.Numerics;

using Ninefold.Game.Content.Prefabs.Battle;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Rules.Geometry;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// Keeps the battle camera framing the whole grid in the band the battle screen leaves clear between its header and
/// its bottom bar (see <see cref="GridFraming"/>), at every window size: when it starts and whenever the window or its
/// safe area changes. Without a battle screen the camera stays as it is.
/// </summary>
public sealed class BattleCamera : Component
{
    private Vector2 _framedFor;
    private Rect _framedSafeArea;

    /// <summary>Frames the grid for the window it starts in.</summary>
    protected override void Start() => Frame();

    /// <summary>Frames the grid again when the window or its safe area has changed.</summary>
    protected override void Update()
    {
        if (Engine is { } engine && (engine.Backend.WindowSize != _framedFor || engine.Backend.SafeArea != _framedSafeArea))
        {
            Frame();
        }
    }

    private void Frame()
    {
        if (Engine is not { } engine
            || SceneObject.GetComponent<Camera>() is not { } camera
            || BattleManager.Instance?.SceneObject is not { } screen
            || screen.Find("UI/Header") is not { } header
            || screen.Find("UI/ActionBar") is not { } bar
            || RectLayout.ScreenRectOf(engine, header) is not { } top
            || RectLayout.ScreenRectOf(engine, bar) is not { } bottom)
        {
            return;
        }

        var window = engine.Backend.WindowSize;
        var safe = engine.Backend.SafeArea;
        var band = Rect.FromMinMax(new Vector2(safe.x, top.Max.Y), new Vector2(safe.Max.X, bottom.y));
        var gridMin = new Vector2(StageTemplate.GridOrigin.X, StageTemplate.GridOrigin.Y);
        var gridMax = gridMin + (StageTemplate.CellSize * new Vector2(GridSize.FieldWidth, GridSize.FieldHeight));
        var (size, position) = GridFraming.Fit(band, window, gridMin, gridMax);
        camera.OrthographicSize = size;
        var z = SceneObject.Transform.LocalPosition.Z;
        SceneObject.Transform.LocalPosition = new Vector3(position, z);
        _framedFor = window;
        _framedSafeArea = safe;
    }
}
