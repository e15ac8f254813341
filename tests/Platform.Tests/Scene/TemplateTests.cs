using System.Numerics;

using Ninefold.Platform.Headless;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Tests.Support;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Tests.Scene;

public sealed class TemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _outside;
    private readonly SceneObject _template;
    private readonly PanelView _view;

    public TemplateTests()
    {
        _outside = _host.Scene.Add(new SceneObject("Services") { Components = { new Marker { Tag = "services" } } });
        _view = new PanelView { Level = 7, Scores = [1, 2, 3] };
        _template = new SceneObject("HeroPanel")
        {
            Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(10, 20), new Vector2(300, 200)),
            Components = { _view, new Recorder { RecordUpdates = false } },
            Children =
            {
                new SceneObject("Header")
                {
                    Rect = RectTransform.Stretch(5),
                    Components = { new Marker { Tag = "title" } },
                },
                new SceneObject("Slot1"),
                new SceneObject("Slot2") { Active = false },
            },
        };
        _template.Transform.LocalScale = new Vector3(2, 2, 1);
        var header = _template.Find("Header")!;
        _view.Header = header;
        _view.Title = header.GetComponent<Marker>();
        _view.HeaderTransform = header.Transform;
        _view.HeaderRect = header.Rect;
        _view.Slots = [_template.Find("Slot1")!, _template.Find("Slot2")!];
        _view.Corners = [header, _template];
        _view.Outside = _outside;
        _view.OutsideMarker = _outside.GetComponent<Marker>();
        _view.Numbered.Add(9, _template.Find("Slot2")!);
        _view.Numbered.Add(1, header);
        _view.Counts["Gold"] = 5;
        _view.Tags.Add("Rare");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Instantiate_copies_the_whole_tree_with_names_order_active_flags_rectangles_and_transforms()
    {
        var copy = _host.Engine.Instantiate(_template);

        Assert.NotSame(_template, copy);
        Assert.Equal("HeroPanel", copy.Name);
        Assert.Equal(["Header", "Slot1", "Slot2"], copy.Children.Select(c => c.Name));
        Assert.All(copy.Children, c => Assert.DoesNotContain(c, _template.Children));
        Assert.Equal([true, true, false], copy.Children.Select(c => c.ActiveSelf));
        Assert.Equal(new Vector3(2, 2, 1), copy.Transform.LocalScale);
        Assert.NotSame(_template.Rect, copy.Rect);
        Assert.Equal(new Vector2(10, 20), copy.Rect!.AnchoredPosition);
        Assert.Equal(new Vector2(-10, -10), copy.Find("Header")!.Rect!.SizeDelta);
        var view = copy.GetComponent<PanelView>()!;
        Assert.NotSame(_view, view);
        Assert.Equal(7, view.Level);
        Assert.Equal(["PanelView", "Recorder"], copy.Components.Select(c => c.GetType().Name));
        Assert.Contains(copy, _host.Scene.Roots);
    }

    [Fact]
    public void References_into_the_template_point_at_the_copy_and_references_outside_stay_shared()
    {
        var copy = _host.Engine.Instantiate(_template);
        var view = copy.GetComponent<PanelView>()!;
        var header = copy.Find("Header")!;

        Assert.Same(header, view.Header);
        Assert.Same(header.GetComponent<Marker>(), view.Title);
        Assert.Same(header.Transform, view.HeaderTransform);
        Assert.Same(header.Rect, view.HeaderRect);
        Assert.Equal([copy.Find("Slot1")!, copy.Find("Slot2")!], view.Slots);
        Assert.Equal([header, copy], view.Corners);
        Assert.Same(_outside, view.Outside);
        Assert.Same(_outside.GetComponent<Marker>(), view.OutsideMarker);
    }

    [Fact]
    public void Copies_share_no_list_array_map_or_set_with_the_template_or_with_each_other()
    {
        var first = _host.Engine.Instantiate(_template).GetComponent<PanelView>()!;
        var second = _host.Engine.Instantiate(_template).GetComponent<PanelView>()!;

        first.Scores.Add(4);
        first.Slots.RemoveAt(0);
        first.Corners[0] = _outside;
        first.Numbered.Add(5, _outside);
        first.Counts["silver"] = 1;
        first.Tags.Add("epic");

        Assert.Equal([9, 1], _view.Numbered.Keys);
        Assert.Equal([9, 1], second.Numbered.Keys);
        Assert.Same(second.SceneObject.Find("Slot2"), second.Numbered[9]);
        Assert.Same(second.SceneObject.Find("Header"), second.Numbered[1]);
        Assert.Equal(5, second.Counts["GOLD"]);
        Assert.False(_view.Counts.ContainsKey("silver"));
        Assert.Equal(["Rare"], second.Tags);
        Assert.Contains("rare", second.Tags);
        Assert.Equal(["Rare"], _view.Tags);

        Assert.Equal([1, 2, 3], _view.Scores);
        Assert.Equal([1, 2, 3], second.Scores);
        Assert.Equal(2, _view.Slots.Count);
        Assert.Equal(2, second.Slots.Count);
        Assert.Same(_template.Find("Header"), _view.Corners[0]);
        Assert.Same(second.SceneObject.Find("Header"), second.Corners[0]);
    }

    [Fact]
    public void Each_copy_of_a_button_gets_its_own_listeners_starting_from_the_templates()
    {
        var clicks = new List<string>();
        var button = new Button();
        button.OnClick.AddListener(() => clicks.Add("from template"));
        var template = new SceneObject("OK") { Components = { button } };

        var first = _host.Engine.Instantiate(template).GetComponent<Button>()!;
        var second = _host.Engine.Instantiate(template).GetComponent<Button>()!;
        first.OnClick.AddListener(() => clicks.Add("first only"));
        second.OnClick.RemoveAllListeners();

        first.Click();
        Assert.Equal(["from template", "first only"], clicks);
        clicks.Clear();
        second.Click();
        Assert.Empty(clicks);
        Assert.Equal(1, button.OnClick.ListenerCount);
    }

    [Fact]
    public void The_template_never_wakes_and_two_copies_are_independent_of_each_other()
    {
        var templateRecorder = _template.GetComponent<Recorder>()!;

        var first = _host.Engine.Instantiate(_template);
        var second = _host.Engine.Instantiate(_template);
        _host.RunFrames(2);

        Assert.Equal(0, templateRecorder.AwakeCalls);
        Assert.Null(_template.Scene);
        Assert.Equal(1, first.GetComponent<Recorder>()!.AwakeCalls);
        Assert.Equal(1, second.GetComponent<Recorder>()!.AwakeCalls);
        Assert.Same(second.Find("Header"), second.GetComponent<PanelView>()!.Header);

        Component.DestroyImmediate(first);
        Assert.False(second.IsDestroyed);
        Assert.NotNull(second.Find("Header"));
        Assert.Same(_template.Find("Header"), _view.Header);
        Assert.False(_template.IsDestroyed);
    }
}
