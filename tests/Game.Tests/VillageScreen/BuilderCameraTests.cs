using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Tests.VillageScreen;

public sealed class BuilderCameraTests : IDisposable
{
    // Eight plots make a strip of 3440 units, wider than the 1920 of a 1280 × 720 window.
    private static readonly string EightPlots = "{\"msgHeader\":\"PovertyInfo\",\"povertyInfos\":[" +
        string.Join(',', Enumerable.Range(0, 8).Select(i => $"{{\"name\":\"P{i}\",\"unlocked\":{(i < 2 ? "true" : "false")}}}")) + "]}";

    private readonly VillageScene _village = new(EightPlots);

    public void Dispose() => _village.Dispose();

    private RectTransform Strip => _village.Find("Village/Builder").Rect!;

    private float LayerOne => _village.Find("Village/LayerOne").Rect!.AnchoredPosition.X;

    private float LayerTwo => _village.Find("Village/LayerTwo").Rect!.AnchoredPosition.X;

    private float Scale => _village.Game.Scene.Find("UIRoot")!.GetComponent<Canvas>()!.ScaleFor(_village.Game.Host.Backend.WindowSize);

    [Fact]
    public void A_drag_of_80_units_left_moves_the_strip_80_the_near_layer_20_and_the_far_layer_10()
    {
        MoveStripTo(-800f);
        var (strip, one, two) = (Strip.AnchoredPosition.X, LayerOne, LayerTwo);

        DragBy(-80f);

        Assert.Equal(-80f, Strip.AnchoredPosition.X - strip, 2);
        Assert.Equal(-20f, LayerOne - one, 2);
        Assert.Equal(-10f, LayerTwo - two, 2);
    }

    [Fact]
    public void Dragging_right_at_the_left_edge_keeps_the_strip_at_0_and_the_layers_still()
    {
        Assert.Equal(0f, Strip.AnchoredPosition.X);
        var (one, two) = (LayerOne, LayerTwo);

        DragBy(150f);

        Assert.Equal(0f, Strip.AnchoredPosition.X);
        Assert.Equal((one, two), (LayerOne, LayerTwo));
    }

    [Fact]
    public void The_strip_stops_with_its_right_edge_at_the_screen_s_and_a_narrow_strip_rests_there_too()
    {
        DragBy(-3000f);
        _village.Game.RunFrames();
        var screen = 1280f / Scale;
        Assert.Equal(screen - Strip.SizeDelta.X, Strip.AnchoredPosition.X, 2);
        Assert.False(_village.Find("Village/Builder").GetComponent<BuilderCamera>()!.ParalaxMove);

        // A strip narrower than the screen: the right-edge clamp wins over the left one.
        Strip.SizeDelta = Strip.SizeDelta with { X = 1000f };
        _village.Game.RunFrames();
        Assert.Equal(screen - 1000f, Strip.AnchoredPosition.X, 2);
    }

    private void MoveStripTo(float x)
    {
        Strip.AnchoredPosition = Strip.AnchoredPosition with { X = x };
        _village.Game.RunFrames();
    }

    // From a point on the strip below the plots' buildings. The drag begins once the pointer has passed the drag
    // threshold, and the strip follows the pointer from there: the distance counted is the one after the beginning.
    private void DragBy(float canvasUnits)
    {
        var host = _village.Game.Host;
        var from = new Vector2(640f, 500f);
        var begun = from + new Vector2(Math.Sign(canvasUnits) * 12f, 0f);
        host.Press(from);
        host.RunFrames();
        host.MovePointer(begun);
        host.RunFrames();
        var to = begun + new Vector2(canvasUnits * Scale, 0f);
        for (var step = 1; step <= 4; step++)
        {
            host.MovePointer(Vector2.Lerp(begun, to, step / 4f));
            host.RunFrames();
        }

        host.Release(to);
        host.RunFrames();
    }
}
