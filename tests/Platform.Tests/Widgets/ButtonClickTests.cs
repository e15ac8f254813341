/*
 * Checks which button, if any, reacts to pointer input in an interface run by a HeadlessHost. The
 * constructor builds one canvas with overlapping buttons, a plain cover image and a locked group;
 * each button adds its name to a shared list when clicked. Tests feed in presses, moves and
 * releases, run frames so that the engine handles them, and compare the list. xUnit builds host
 * and list anew for each case.
 */
using System.Numerics;

using Ninefold.Platform.Headless;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Tests.Widgets;

public sealed class ButtonClickTests : IDisposable
{
    private readonly HeadlessHost _host = new(windowSize: new Vector2(1280, 720));
    private readonly List<string> _clicks = [];

    public ButtonClickTests()
    {
        // Order matters among siblings, as later ones lie on top. Backdrop comes first and fills
        // the canvas behind the rest, while Cover follows Covered at the same place and so hides
        // it.
        _host.Scene.Add(new SceneObject("UI")
        {
            Components = { new Canvas() },
            Children =
            {
                ButtonObject("Backdrop", RectTransform.Stretch()),
                ButtonObject("OK", At(-400, 200), new SceneObject("Label") { Rect = RectTransform.Stretch(), Components = { new TextLabel { Text = "OK" } } }),
                ButtonObject("Cancel", At(0, 200)),
                ButtonObject("Covered", At(400, 200)),
                new SceneObject("Cover") { Rect = At(400, 200), Components = { new Image() } },
                new SceneObject("Locked")
                {
                    Rect = At(0, -200),
                    Components = { new CanvasGroup { Interactable = false } },
                    Children = { ButtonObject("Inside", RectTransform.Stretch()) },
                },
            },
        });
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("in one frame")]
    [InlineData("held over several frames")]
    [InlineData("moved about inside the button")]
    [InlineData("on the button's text label")]
    public void A_press_and_a_release_on_the_same_button_click_it_once(string how)
    {
        var centre = _host.CentreOf("UI/OK");
        switch (how)
        {
            case "in one frame":
                _host.Press(centre);
                _host.Release(centre);
                _host.RunFrames(1);
                break;
            case "held over several frames":
                _host.Press(centre);
                _host.RunFrames(3);
                _host.Release(centre);
                _host.RunFrames(1);
                break;
            case "moved about inside the button":
                // Both points stay well inside the 240 by 120 button, so moving between press and
                // release must not cancel the click.
                _host.Press(centre + new Vector2(-30, -10));
                _host.RunFrames(1);
                _host.MovePointer(centre + new Vector2(30, 10));
                _host.RunFrames(1);
                _host.Release(centre + new Vector2(30, 10));
                _host.RunFrames(1);
                break;
            default:
                // The label is a graphic without a button of its own, so the click has to reach
                // the button on its parent.
                _host.Click("UI/OK/Label");
                break;
        }

        // Extra frames give a late or repeated click the chance to show up before the list is
        // compared.
        _host.RunFrames(2);
        Assert.Equal(["OK"], _clicks);
    }

    [Theory]
    [InlineData("UI/Cancel")]
    [InlineData("UI/Backdrop")]
    public void A_press_on_one_button_and_a_release_elsewhere_clicks_nothing(string releaseOn)
    {
        // The point (5, 5) lies near the window's corner, where only Backdrop is.
        var releasePoint = releaseOn == "UI/Backdrop" ? new Vector2(5, 5) : _host.CentreOf(releaseOn);

        _host.Press(_host.CentreOf("UI/OK"));
        _host.RunFrames(1);
        _host.MovePointer(releasePoint);
        _host.Release(releasePoint);
        _host.RunFrames(1);

        Assert.Empty(_clicks);
    }

    [Fact]
    public void A_button_clicks_only_while_it_is_interactable_enabled_and_active()
    {
        var ok = _host.Scene.Find("UI/OK")!;
        var button = ok.GetComponent<Button>()!;
        // Taken once while the button is active, so that the same spot is clicked in every state.
        var centre = _host.CentreOf("UI/OK");

        button.Interactable = false;
        _host.ClickAt(centre);
        button.Interactable = true;
        button.Enabled = false;
        _host.ClickAt(centre);
        button.Enabled = true;
        ok.SetActive(false);
        _host.ClickAt(centre);
        // Asks only about OK, because another button may take the click: with OK inactive,
        // Backdrop is what lies under the pointer.
        Assert.DoesNotContain("OK", _clicks);

        ok.SetActive(true);
        _host.ClickAt(centre);
        Assert.Equal(["OK"], _clicks.Where(c => c == "OK"));
    }

    [Fact]
    public void The_topmost_graphic_takes_the_pointer_so_a_later_sibling_over_a_button_blocks_it()
    {
        var cover = _host.Scene.Find("UI/Cover")!;

        // Cover has no button, yet it takes the pointer. The list stays empty, so the click does
        // not fall through to Covered or to Backdrop.
        _host.Click("UI/Covered");
        Assert.Empty(_clicks);

        cover.GetComponent<Image>()!.RaycastTarget = false;
        _host.Click("UI/Covered");
        Assert.Equal(["Covered"], _clicks);

        _clicks.Clear();
        cover.GetComponent<Image>()!.RaycastTarget = true;
        // Index 0 moves the cover behind its siblings. It still accepts the pointer, but Covered
        // is now above it.
        cover.SetSiblingIndex(0);
        _host.Click("UI/Covered");
        Assert.Equal(["Covered"], _clicks);
    }

    [Fact]
    public void A_group_that_is_not_interactable_blocks_clicks_on_its_buttons_and_on_whatever_lies_behind()
    {
        var group = _host.Scene.Find("UI/Locked")!.GetComponent<CanvasGroup>()!;

        _host.Click("UI/Locked/Inside");
        Assert.Empty(_clicks);

        group.Interactable = true;
        _host.Click("UI/Locked/Inside");
        Assert.Equal(["Inside"], _clicks);

        _clicks.Clear();
        // The two switches differ: without Interactable the group swallows the click, whereas
        // without BlocksRaycasts the pointer passes through it to Backdrop.
        group.BlocksRaycasts = false;
        _host.Click("UI/Locked/Inside");
        Assert.Equal(["Backdrop"], _clicks);
    }

    [Fact]
    public void The_pointer_over_a_graphic_of_a_group_that_is_not_interactable_is_still_over_the_interface_and_over_nothing_it_is_not()
    {
        // Backdrop fills the window and would keep the pointer over the interface everywhere, so
        // the second check needs it gone.
        _host.Scene.Find("UI/Backdrop")!.SetActive(false);

        _host.MovePointer(_host.CentreOf("UI/Locked/Inside"));
        _host.RunFrames(1);
        Assert.True(_host.Engine.Pointer.IsPointerOverInterface);

        _host.MovePointer(new Vector2(5, 5));
        _host.RunFrames(1);
        Assert.False(_host.Engine.Pointer.IsPointerOverInterface);
    }

    private static RectTransform At(float x, float y) => RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(240, 120));

    private SceneObject ButtonObject(string name, RectTransform rect, params SceneObject[] children)
    {
        var button = new Button();
        // The listener captures the name, so an entry in the list tells which button was clicked.
        button.OnClick.AddListener(() => _clicks.Add(name));
        // The Image gives the button a graphic for the pointer to hit.
        var result = new SceneObject(name) { Rect = rect, Components = { new Image(), button } };
        foreach (var child in children)
        {
            result.AddChild(child);
        }

        return result;
    }
}
