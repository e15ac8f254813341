/*
 * Tests the village screen as the player meets it after signing in: the header, the plots and
 * their markers, the bottom bar with its toggle, the account card and the chat drawer. The
 * expected values come from the profile, level table and three plots that VillageScene sends by
 * default. Tests act through clicks and then run frames where a panel, an animation or a slide
 * needs them before its result is read. Panels opened over the village must leave it as the main
 * panel and, once closed, as the sole open one.
 */
using Ninefold.Game.Scripts.Presentation;
using Ninefold.Game.Scripts.UI;
using Ninefold.Game.Tests.Support;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Tests.VillageScreen;

public sealed class VillageScreenTests : IDisposable
{
    private readonly VillageScene _village = new();

    public void Dispose() => _village.Dispose();

    [Fact]
    public void The_header_shows_the_profile_with_the_experience_against_the_level_goal()
    {
        string[] names = ["NameLbl", "LevelLbl", "XPLbl", "Gold", "Diamonds"];
        var texts = names.Select(n => _village.Village.SceneObject.FindDescendant(n)!.GetComponent<TextLabel>()!.Text);
        // 120 is the profile's experience and 300 the second entry of the level table (100, 300,
        // 600), the goal at level 1. Gold is written with a thousands separator.
        Assert.Equal(["Ilka", "1", "120 / 300", "1,200", "35"], texts);
        Assert.Equal("Characters/3/thumb", _village.Village.ProfilePicture!.Picture!.Path);
        // The fill is sized by its right anchor: 120 / 300 = 0.4 of the bar.
        Assert.Equal(0.4f, _village.Find("Header/XPBar/XPFill").Rect!.AnchorMax.X, 3);
        Assert.True(_village.Village.keepOnDispose);
    }

    [Fact]
    public void Plots_show_a_building_an_empty_open_plot_or_a_cover_and_markers_bob_over_the_open_ones()
    {
        var plots = Enumerable.Range(0, 3).Select(i => _village.Find($"Village/Builder/Plot{i}")).ToArray();
        // Each tuple reads building, cover, marker. Plot 0 has a building, plot 1 is open and
        // empty, plot 2 is locked and so is the one without a marker.
        Assert.Equal(
            [(true, false, true), (false, false, true), (false, true, false)],
            plots.Select(p => (p.Find("Building")!.ActiveSelf, p.Find("Locked")!.ActiveSelf, p.Find("Marker")!.ActiveSelf)));
        Assert.Equal("Buildings/Sprites/1", plots[0].Find("Building")!.GetComponent<Image>()!.Picture!.Path);

        var marker = plots[1].Find("Marker")!;
        var bob = marker.GetComponent<UpAndDown>()!;
        var heights = new List<float>();
        // 150 frames are about two and a half seconds, enough for the marker to rise, come back
        // down and start again. Heights are taken relative to its start, so the plot's own
        // position does not matter.
        for (var frame = 0; frame < 150; frame++)
        {
            _village.Game.RunFrames();
            heights.Add(marker.Rect!.AnchoredPosition.Y - bob.startY);
        }

        Assert.InRange(heights.Max(), 23f, 25f);
        Assert.InRange(heights.Min(), -0.5f, 1f);
        // IndexOf finds the first frame at the peak. One second is about sixty frames, so the turn
        // must fall between the 50th and the 70th.
        Assert.True(heights.IndexOf(heights.Max()) is > 50 and < 70, "The marker does not turn after one second up.");
    }

    [Fact]
    public void The_building_opens_its_card_and_a_locked_plot_says_it_is_closed()
    {
        _village.Click(_village.Find("Village/Builder/Plot0/Building"));
        _village.Game.RunFrames();
        var card = Assert.Single(_village.Panels<VillagePopUp>());
        Assert.Equal("Town Hall", card.buildingName!.Text);
        _village.Click(card.closeBtn!.SceneObject);
        // Closing takes effect within the click, with no further frame needed.
        Assert.Empty(_village.Panels<VillagePopUp>());

        _village.Click(_village.Find("Village/Builder/Plot2/Locked"));
        Assert.Equal(["This plot is not open yet."], _village.Game.MessageTexts);
    }

    [Fact]
    public void The_toggle_hides_and_shows_the_row_and_its_symbol_stands_at_0_or_45_degrees()
    {
        var row = _village.Find("BottomBar/Buttons");
        var symbol = _village.Find("BottomBar/Toggle/Symbol");
        // The symbol stands at 45 degrees while the row is shown and at 0 while it is hidden.
        Assert.Equal((true, 45f), (row.ActiveSelf, symbol.Transform.LocalRotation));

        _village.Click(_village.Find("BottomBar/Toggle"));
        // The row is hidden by the click itself, but the symbol's angle is read after one more
        // frame.
        Assert.False(row.ActiveSelf);
        _village.Game.RunFrames();
        Assert.Equal(0f, symbol.Transform.LocalRotation);

        _village.Click(_village.Find("BottomBar/Toggle"));
        _village.Game.RunFrames();
        Assert.Equal((true, 45f), (row.ActiveSelf, symbol.Transform.LocalRotation));
    }

    [Fact]
    public void The_bottom_bar_opens_every_panel_over_the_village_twice_when_pressed_twice_and_the_village_is_left_alone()
    {
        // The roster's panels stand in for themselves where this build has them; otherwise plain panels of their names do.
        foreach (var name in new[] { VillageBottomToggle.HeroesPanel, VillageBottomToggle.InventoryPanel, VillageBottomToggle.FormationPanel })
        {
            if (!_village.Game.Engine.Resources.HasTemplate(UIManager.PanelFolder + name))
            {
                _village.Game.Engine.Resources.AddTemplate(new TestPanelTemplate(name));
            }
        }

        var village = _village.Village;
        (string Button, string Panel)[] bar =
        [
            ("ShopBtn", "UIShop"), ("HeroBtn", "UIHeroes"), ("InventoryBtn", "UIInventory"), ("StoryBtn", "UIStory"), ("FormationBtn", "UIFormation"),
        ];
        foreach (var (button, panel) in bar)
        {
            var target = _village.Find("BottomBar/Buttons/" + button);
            _village.Click(target);

            // The first panel's dimmer now covers the bar, so the second press comes as a press of the button itself.
            // The formation editor hides the village while it is open (its grid is drawn beneath every panel), so its
            // button cannot be pressed again meanwhile.
            target.GetComponent<Button>()!.Click();
            _village.Game.RunFrames();
            // Copied to an array because the loop below closes these panels, which changes the
            // manager's list.
            var opened = _village.Game.Manager.openPanels.Where(p => p.SceneObject.Name == panel).ToArray();
            var copies = panel == VillageBottomToggle.FormationPanel ? 1 : 2;
            Assert.True(opened.Length == copies, $"{button} opened {opened.Length} copies of {panel}, not {copies}.");
            Assert.Same(village, _village.Game.Manager.currentMain);

            // Every copy is closed before the next button's turn, since a panel left open would
            // cover the bar and spoil the next count.
            foreach (var copy in opened)
            {
                copy.Close();
            }

            _village.Game.RunFrames();
            Assert.Equal([village], _village.Game.Manager.openPanels);
        }

        // Both story boards asked for the stages on their own, and no other panel in the bar did.
        Assert.Equal(2, _village.SentKinds().Count(k => k == "STG"));
    }

    [Fact]
    public void The_profile_picture_opens_the_account_card_and_the_chat_drawer_slides_in_and_out()
    {
        _village.Click(_village.Find("Header/ProfilePicture"));
        _village.Game.RunFrames();
        var card = Assert.Single(_village.Panels<UIAccountSettings>());
        Assert.Equal("Ilka", card.SceneObject.FindDescendant("NicknameLbl")!.GetComponent<TextLabel>()!.Text);
        _village.Click(card.closeBtn!.SceneObject);
        Assert.Empty(_village.Panels<UIAccountSettings>());

        var drawer = _village.Find("ChatDrawer");
        // The drawer starts at its hidden position, slides to 0 when opened and returns to exactly
        // the hidden value.
        Assert.Equal(Content.Prefabs.UI.UIVillageTemplate.DrawerHidden, drawer.Rect!.AnchoredPosition.X);
        _village.Click(_village.Find("BottomBar/ChatBtn"));
        // Thirty frames, about half a second, let the slide finish. The position is compared
        // exactly, so a slide still under way would fail.
        _village.Game.RunFrames(30);
        Assert.Equal(0f, drawer.Rect.AnchoredPosition.X);
        // The backdrop is what closes the drawer, and it has to go inactive afterwards.
        _village.Click(_village.Find("ChatBackdrop"));
        _village.Game.RunFrames(30);
        Assert.Equal(Content.Prefabs.UI.UIVillageTemplate.DrawerHidden, drawer.Rect.AnchoredPosition.X);
        Assert.False(_village.Find("ChatBackdrop").ActiveSelf);

        _village.Click(_village.Find("BottomBar/TestBtn"));
        Assert.Equal("TEST", _village.SentKinds()[^1]);
    }
}
