/*
 * Exercises the UI manager: opening and closing panels, the main panel's replacement, message
 * boxes, the loading box and two animations. StartWithPanels registers small templates by name,
 * and OpenPanel later finds them by that name. The tests rely on a few pieces of shared state in
 * the manager: currentMain, the ordered openPanels list and currentLoadingBox, which is kept apart
 * from that list. Most of them run a frame first, because the login screen becomes the main panel
 * only then.
 */
using Ninefold.Game.Scripts.UI;
using Ninefold.Game.Tests.Support;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.UI;

public sealed class UIManagerTests
{
    /// <summary>
    /// The names are what the tests pass to OpenPanel. For the boxes with a second argument, that
    /// argument names the part the template leaves out.
    /// </summary>
    private static GameHost StartWithPanels() => new(
        new TestPanelTemplate("PanelA"),
        new TestPanelTemplate("PanelB"),
        new TestPanelTemplate("Kept", keepOnDispose: true),
        new TestPanelTemplate("Faded", shouldFade: true),
        new NamedBoxTemplate("NamedBox"),
        new NamedBoxTemplate("BoxWithoutCancel", "CancelBtn"),
        new NamedBoxTemplate("BoxWithoutText", "Context"),
        new NamedBoxTemplate("BoxWithoutOk", "OkBtn"));

    [Fact]
    public void The_first_frame_opens_the_login_screen_as_the_main_panel()
    {
        using var game = StartWithPanels();
        // Building the host opens nothing yet; the login screen comes with the first frame.
        Assert.Null(game.Manager.currentMain);
        game.RunFrames();
        var login = Assert.Single(game.LoginScreens);
        Assert.Same(login, game.Manager.currentMain);
        Assert.Equal([login], game.Manager.openPanels);
        Assert.Same(game.Manager.mainLayer, login.SceneObject.Parent);
        Assert.Equal("UILogin", login.SceneObject.Name);
    }

    [Fact]
    public void Opening_a_main_panel_makes_it_first_and_then_closes_the_old_one()
    {
        using var game = StartWithPanels();
        game.RunFrames();
        var login = game.Manager.currentMain!;
        var side = game.Manager.OpenPanel("PanelA", false).GetComponent<UIPanel>()!;
        var newMain = game.Manager.OpenPanel("PanelB", true).GetComponent<UIPanel>()!;

        Assert.True(login.IsDestroyed);
        Assert.Same(newMain, game.Manager.currentMain);
        // The list keeps the order of opening. The login screen was first and is gone, which
        // leaves the side panel before the new main one.
        Assert.Equal([side, newMain], game.Manager.openPanels);
        // A higher sibling index places the new main panel after the side panel under their
        // parent.
        Assert.True(newMain.SceneObject.SiblingIndex > side.SceneObject.SiblingIndex);
    }

    [Fact]
    public void A_panel_that_is_not_main_leaves_the_main_panel_alone()
    {
        using var game = StartWithPanels();
        game.RunFrames();
        var login = game.Manager.currentMain;
        game.Manager.OpenPanel("PanelA", false);
        Assert.Same(login, game.Manager.currentMain);
        Assert.Equal(2, game.Manager.openPanels.Count);
    }

    [Fact]
    public void After_a_close_all_took_the_main_panel_a_new_main_panel_closes_nothing_else()
    {
        using var game = StartWithPanels();
        game.RunFrames();
        // The forced close also clears currentMain, so the next main panel has no predecessor to
        // close and the kept panel opened in between survives.
        game.Manager.CloseAllPanel(true);
        Assert.Null(game.Manager.currentMain);
        var kept = game.Manager.OpenPanel("Kept", false).GetComponent<UIPanel>()!;
        var main = game.Manager.OpenPanel("PanelA", true).GetComponent<UIPanel>()!;
        Assert.False(kept.IsDestroyed);
        Assert.Equal([kept, main], game.Manager.openPanels);
    }

    /// <summary>
    /// PanelA and the login screen go in both cases. The force flag only decides about Kept, while
    /// NamedBox survives either way because it is a message box.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Kept", "NamedBox" })]
    [InlineData(true, new[] { "NamedBox" })]
    public void Close_all_keeps_message_boxes_and_unless_forced_the_kept_panels(bool force, string[] survivors)
    {
        using var game = StartWithPanels();
        game.RunFrames();
        game.Manager.OpenPanel("Kept", false);
        game.Manager.OpenPanel("PanelA", false);
        game.Manager.OpenPanel("NamedBox", false);
        game.Manager.OpenLoadingBox("Waiting");
        game.RunFrames();

        game.Manager.CloseAllPanel(force);

        Assert.Equal(survivors, game.Manager.openPanels.Select(p => p.SceneObject.Name));
        // The loading box is not in openPanels, so closing the panels leaves it untouched even
        // when forced.
        Assert.NotNull(game.Manager.currentLoadingBox);
        Assert.False(game.Manager.currentLoadingBox!.IsDestroyed);
    }

    [Fact]
    public void A_second_loading_box_reuses_the_first_and_closing_twice_is_harmless()
    {
        using var game = StartWithPanels();
        game.RunFrames();
        game.Manager.OpenLoadingBox("first");
        var box = game.Manager.currentLoadingBox;
        game.Manager.OpenLoadingBox("second");

        // The second call keeps the same object and only changes its text, so one close is enough
        // however often the box was opened.
        Assert.Same(box, game.Manager.currentLoadingBox);
        Assert.Single(game.Engine.Scene.FindAll<LoadingBox>());
        Assert.Equal("second", box!.GetComponent<LoadingBox>()!.loadingDescription!.Text);
        Assert.DoesNotContain(box.GetComponent<LoadingBox>()!, game.Manager.openPanels);
        Assert.Same(game.Manager.popLayer, box.Parent);

        game.Manager.CloseLoadingBox();
        Assert.True(box.IsDestroyed);
        Assert.Null(game.Manager.currentLoadingBox);
        // With no loading box left, closing again must do nothing rather than throw.
        game.Manager.CloseLoadingBox();
        Assert.Empty(game.Engine.Scene.FindAll<LoadingBox>());
    }

    [Fact]
    public void A_message_box_shows_one_OK_button_that_closes_it()
    {
        using var game = StartWithPanels();
        game.RunFrames();
        game.Manager.OpenMsgBox("Hello there");
        var box = Assert.Single(game.MessageBoxes);
        // OpenMsgBox does not list the box at once. The box enters openPanels through its own
        // set-up, which runs with the next frame.
        Assert.DoesNotContain(box, game.Manager.openPanels);
        game.RunFrames();

        Assert.Contains(box, game.Manager.openPanels);
        Assert.Same(game.Manager.popLayer, box.SceneObject.Parent);
        Assert.Equal("Hello there", box.SceneObject.Find("Context")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal("OK", box.SceneObject.Find("Buttons/OkBtn/Label")!.GetComponent<TextLabel>()!.Text);
        Assert.False(box.SceneObject.Find("Buttons/CancelBtn")!.ActiveSelf);

        game.RunFrames(30);
        game.Host.Click("UIRoot/PopLayer/MessageBox/Buttons/OkBtn");
        Assert.True(box.IsDestroyed);
        Assert.DoesNotContain(box, game.Manager.openPanels);
    }

    [Fact]
    public void A_first_button_with_an_action_runs_it_instead_of_closing()
    {
        using var game = StartWithPanels();
        game.RunFrames();
        var clicks = 0;
        var box = game.Manager.OpenPanel("NamedBox", false).GetComponent<MessageBox>()!;
        box.SetText("Watch a video?");
        box.SetupBtnOne("Watch", () => clicks++);
        game.RunFrames(30);

        game.Host.Click("UIRoot/MainLayer/NamedBox/Buttons/OkBtn");
        // Giving the button an action replaces the default closing, so the box stays open until
        // something closes it explicitly.
        Assert.Equal(1, clicks);
        Assert.False(box.IsDestroyed);

        box.actionOne = null;
        // The counting listener is removed first, so that the next click runs only the one added
        // below, which closes the box.
        box.SceneObject.Find("Buttons/OkBtn")!.GetComponent<Button>()!.OnClick.RemoveAllListeners();
        box.SceneObject.Find("Buttons/OkBtn")!.GetComponent<Button>()!.OnClick.AddListener(() => game.Manager.ClosePanel(box));
        game.Host.Click("UIRoot/MainLayer/NamedBox/Buttons/OkBtn");
        Assert.True(box.IsDestroyed);
    }

    [Fact]
    public void A_box_opened_by_name_is_listed_once_and_gone_after_closing()
    {
        using var game = StartWithPanels();
        game.RunFrames();
        var box = game.Manager.OpenPanel("NamedBox", false).GetComponent<MessageBox>()!;
        game.RunFrames(2);
        // OpenPanel lists the box and the box's own set-up registers it as well; together they
        // must still leave a single entry.
        Assert.Single(game.Manager.openPanels, p => p == box);
        game.Manager.ClosePanel(box);
        Assert.DoesNotContain(box, game.Manager.openPanels);
    }

    /// <summary>
    /// The cancel button and the text are optional to the set-up: a missing one is logged as an
    /// error with the box's name, and the box stays listed.
    /// </summary>
    [Theory]
    [InlineData("BoxWithoutCancel", true)]
    [InlineData("BoxWithoutText", true)]
    public void A_box_missing_a_part_logs_it_and_still_registers(string name, bool registered)
    {
        using var game = StartWithPanels();
        using var log = new LogCapture();
        game.RunFrames();
        var box = game.Manager.OpenPanel(name, false).GetComponent<MessageBox>()!;
        game.RunFrames();
        Assert.Equal(registered, game.Manager.openPanels.Contains(box));
        Assert.Contains(log.Lines, l => l.Level == Ninefold.Platform.Diagnostics.LogLevel.Error && l.Message.Contains(name));
    }

    [Fact]
    public void A_box_without_an_OK_button_fails_its_set_up_before_registering()
    {
        using var game = StartWithPanels();
        game.RunFrames();
        // Lets the exception from the box's set-up go to the log, where the test can look for it,
        // instead of ending the frame run.
        game.Engine.ExceptionMode = Ninefold.Platform.Scene.ComponentExceptionMode.Log;
        using var log = new LogCapture();
        var box = game.Manager.OpenPanel("BoxWithoutOk", false).GetComponent<MessageBox>()!;
        // OpenPanel has already listed the box, so it is taken out by hand. It would come back
        // only if the set-up got as far as registering, which it must not do without its OK
        // button.
        game.Manager.openPanels.Remove(box);
        game.RunFrames();
        Assert.DoesNotContain(box, game.Manager.openPanels);
        Assert.Contains(log.Messages, m => m.Contains("OkBtn"));
    }

    [Fact]
    public void Opening_a_name_without_a_template_fails_and_changes_nothing()
    {
        using var game = StartWithPanels();
        game.RunFrames();
        var main = game.Manager.currentMain;
        // The call asks for a main panel, yet it has to fail before the current one is closed or
        // replaced.
        Assert.Throws<InvalidOperationException>(() => game.Manager.OpenPanel("NoSuchPanel", true));
        Assert.Same(main, game.Manager.currentMain);
        Assert.Equal([main!], game.Manager.openPanels);
    }

    [Fact]
    public void A_fading_panel_starts_transparent_and_is_opaque_a_third_of_a_second_later()
    {
        using var game = StartWithPanels();
        game.RunFrames();
        var panel = game.Manager.OpenPanel("Faded", false);
        var group = panel.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        // At sixty frames a second a third of a second is 20 frames, so 11 frames are a little
        // over half of the fade and the 10 after them complete it.
        game.RunFrames(11);
        Assert.InRange(group.Alpha, 0.5f, 0.99f);
        game.RunFrames(10);
        Assert.Equal(1f, group.Alpha);

        // Switching the panel off and on restarts the fade, and the alpha is back at 0 without a
        // frame having run.
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void The_loading_label_swings_between_45_and_40_by_003_a_frame()
    {
        using var game = StartWithPanels();
        game.RunFrames();
        game.Manager.OpenLoadingBox("Waiting");
        var label = game.Manager.currentLoadingBox!.GetComponent<LoadingBox>()!.loadingTxt!;
        Assert.Equal(40f, label.FontSize);

        var sizes = new List<float>();
        // One swing of 5 in steps of 0.03 takes about 167 frames, so 700 frames are enough for the
        // way up, down and up again, about 500 in all.
        for (var i = 0; i < 700; i++)
        {
            game.RunFrames();
            sizes.Add(label.FontSize);
        }

        Assert.Equal(40.03f, sizes[0], 3);
        // IndexOf looks for exact values, so the size has to stop at precisely 45 and 40. 166
        // steps reach 44.98 and the 167th would pass 45, which puts the first top at about index
        // 166. A value that is missing gives -1 and fails the range checks.
        var firstTop = sizes.IndexOf(45f);
        var bottom = sizes.IndexOf(40f, firstTop);
        var secondTop = sizes.IndexOf(45f, bottom);
        Assert.InRange(firstTop, 165, 168);
        Assert.InRange(bottom - firstTop, 166, 168);
        Assert.InRange(secondTop - bottom, 166, 168);
        // No step may exceed 0.03, the turning points included; the extra 0.0001 allows for float
        // rounding.
        Assert.All(sizes.Zip(sizes.Skip(1)), pair => Assert.True(MathF.Abs(pair.Second - pair.First) <= 0.0301f));
    }
}
