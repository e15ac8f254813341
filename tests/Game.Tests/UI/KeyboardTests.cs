/*
 * Checks where key presses go when panels, message boxes and the loading box lie over each other.
 * The constructor replaces the game's opening screen with a plain main panel, so every test starts
 * from the same stack. Tests open more on top through the panel manager and send keys with Press,
 * which also runs frames so that the effect can be checked at once.
 */
using Ninefold.Game.Scripts.UI;
using Ninefold.Game.Tests.Support;
using Ninefold.Platform.Input;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.UI;

public sealed class KeyboardTests : IDisposable
{
    /// <summary>
    /// The panels are registered as templates under these names, which is how OpenPanel finds them
    /// below.
    /// </summary>
    private readonly GameHost _game = new(new TestPanelTemplate("Main"), new TestPanelTemplate("Over"), new TwoFieldPanelTemplate("Fields"));

    public KeyboardTests()
    {
        _game.RunFrames();
        // Clears whatever the game opened by itself in its first frames, which could otherwise
        // take the keys.
        _game.Manager.CloseAllPanel(true);
        _game.Manager.OpenPanel("Main", true);
        _game.RunFrames();
    }

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("enter")]
    [InlineData("space")]
    [InlineData("escape")]
    public void A_box_with_one_button_goes_with_Enter_Space_or_Esc(string key)
    {
        _game.Manager.OpenMsgBox("Hello");
        _game.RunFrames();
        Press(key);

        Assert.Empty(_game.MessageBoxes);
        Assert.NotNull(_game.Manager.currentMain);
    }

    [Theory]
    [InlineData("enter", "first")]
    [InlineData("space", "first")]
    [InlineData("escape", "cancel")]
    public void A_box_with_two_actions_runs_the_first_on_Enter_or_Space_and_the_cancel_on_Esc(string key, string expected)
    {
        var pressed = new List<string>();
        var box = _game.Manager.OpenPanel("TutorialBox", false).GetComponent<MessageBox>()!;
        box.SetupBtnOne("Yes", () => pressed.Add("first"));
        box.SetupCancelOne("No", () => pressed.Add("cancel"));
        _game.RunFrames();
        Press(key);

        Assert.Equal([expected], pressed);
        // The recording actions do not close the box, so it is still open and only the expected
        // action has run.
        Assert.Single(_game.MessageBoxes);
    }

    [Fact]
    public void Esc_on_a_box_whose_only_button_has_an_action_closes_it_without_the_action()
    {
        var pressed = 0;
        var box = _game.Manager.OpenPanel("TutorialBox", false).GetComponent<MessageBox>()!;
        // Set directly on the box, without SetupBtnOne or a cancel action, so Esc has no cancel to
        // run and must simply close the box.
        box.actionOne = () => pressed++;
        _game.RunFrames();
        Press("escape");

        Assert.Equal(0, pressed);
        Assert.Empty(_game.MessageBoxes);
        Assert.DoesNotContain(box, _game.Manager.openPanels);
    }

    [Fact]
    public void Esc_closes_the_topmost_panel_that_is_not_the_main_one_and_never_the_main_one()
    {
        var main = _game.Manager.currentMain!;
        var lower = _game.Manager.OpenPanel("Over", false).GetComponent<UIPanel>()!;
        var upper = _game.Manager.OpenPanel("Fields", false).GetComponent<UIPanel>()!;
        _game.RunFrames();

        Press("escape");
        Assert.True(upper.IsDestroyed);
        Assert.False(lower.IsDestroyed);
        Press("escape");
        Assert.True(lower.IsDestroyed);
        // By now only the main panel is left, so this third Esc must do nothing.
        Press("escape");

        Assert.False(main.IsDestroyed);
        Assert.Equal([main], _game.Manager.openPanels);
    }

    [Fact]
    public void Esc_leaves_a_panel_alone_while_a_box_or_the_loading_box_is_over_it()
    {
        var over = _game.Manager.OpenPanel("Over", false).GetComponent<UIPanel>()!;
        _game.Manager.OpenLoadingBox("Waiting...");
        _game.RunFrames();
        Press("escape");
        Assert.False(over.IsDestroyed);

        _game.Manager.CloseLoadingBox();
        _game.Manager.OpenMsgBox("Careful");
        _game.RunFrames();
        // This Esc closes the box alone; one key press must not go on to the panel below.
        Press("escape");
        Assert.Empty(_game.MessageBoxes);
        Assert.False(over.IsDestroyed);
    }

    [Fact]
    public void Tab_moves_the_keyboard_through_the_shown_fields_of_the_topmost_panel_and_round_again()
    {
        var panel = _game.Manager.OpenPanel("Fields", false);
        _game.RunFrames();
        var first = panel.Find("First")!.GetComponent<InputField>()!;
        var second = panel.Find("Second")!.GetComponent<InputField>()!;

        // Nothing has the keyboard yet, so the first Tab lands on the first field. The inactive
        // field between the two is passed over.
        Press("tab");
        Assert.True(first.IsFocused);
        _game.Type("ab");
        Press("tab");
        Assert.True(second.IsFocused);
        _game.Type("cd");
        Press("tab");
        Assert.True(first.IsFocused);

        Assert.Equal(("ab", "cd"), (first.Text, second.Text));
    }

    [Fact]
    public void A_key_meant_for_a_box_does_not_reach_the_field_below_which_gets_the_keyboard_back_afterwards()
    {
        var panel = _game.Manager.OpenPanel("Fields", false);
        _game.RunFrames();
        var first = panel.Find("First")!.GetComponent<InputField>()!;
        var submitted = 0;
        first.Submitted += _ => submitted++;
        first.Focus();
        _game.Manager.OpenMsgBox("Taken");
        _game.RunFrames();

        // The x is swallowed while the box is open and the space closes it. Neither may reach the
        // field, hence the empty text at the end.
        _game.Type("x ");
        Assert.Empty(_game.MessageBoxes);
        Press("enter");
        Assert.Equal(1, submitted);
        Assert.True(first.IsFocused);
        Assert.Equal(string.Empty, first.Text);
    }

    /// <summary>
    /// Space is sent as typed text and the others as key presses. Any name other than enter, escape
    /// or space counts as Tab.
    /// </summary>
    private void Press(string key)
    {
        switch (key)
        {
            case "space":
                _game.Type(" ");
                break;
            default:
                _game.PressKey(key switch { "enter" => Key.Enter, "escape" => Key.Escape, _ => Key.Tab });
                break;
        }

        _game.RunFrames();
    }
}
