/*
 * Checks the hero roster: its rows, its counter, and the detail area that shows the selected hero
 * with a drawing and spell slots. Most tests load heroes through the fixture's server message,
 * open the panel and compare its widgets with the client's profile or the resource store.
 * Selection is driven by clicking a row, or by calling SelectHero for a hero that has no row.
 * Opening comes after the profile is set, since the rows are built from it.
 */
using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Widgets;
using Ninefold.Rules;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Screens;

public sealed class RosterTests : IDisposable
{
    /// <summary>
    /// Serves as the expected colour in two unrelated cases: the tint of a filled spell slot and
    /// the fallback for an unknown rarity.
    /// </summary>
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    private readonly ScreenFixture _screen = new();

    public void Dispose() => _screen.Dispose();

    private static HeroSelectListItem[] Rows(Heroes roster) => [.. roster.itemContainer!.Children.Select(c => c.GetComponent<HeroSelectListItem>()!)];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(12)]
    public void The_roster_has_a_row_per_hero_and_counts_them_out_of_ten_whatever_their_number(int count)
    {
        // Hero ids run from 101 and levels from 1, while template ids wrap within 1 to 9: the
        // ninth hero gets template 9, the tenth template 1 and the twelfth template 3.
        _screen.Heroes([.. Enumerable.Range(1, count).Select(i => (100 + i, ((i - 1) % 9) + 1, i))]);
        var roster = _screen.Open<Heroes>("UIHeroes");

        // The ten is a fixed part of the text and no limit on the rows, so twelve heroes read "12
        // / 10".
        Assert.Equal($"Heroes: {count} / 10", roster.heroCounter!.Text);
        var rows = Rows(roster);
        Assert.Equal(Enumerable.Range(101, count), rows.Select(r => r.playerHero!.id));
        Assert.All(rows, r => Assert.Equal("Power: 910", r.powerLevel!.Text));
        Assert.Equal(Enumerable.Range(1, count).Select(i => $"Lv. {i}"), rows.Select(r => r.heroLevel!.Text));
        // With no heroes FirstOrDefault gives null, so the same line then requires that nothing is
        // selected.
        Assert.Same(_screen.Game.Client.me!.heroes!.FirstOrDefault(), roster.selectedHero);
        Assert.Equal(count > 0, roster.selectedHeroRender != null);
    }

    [Fact]
    public void A_row_shows_its_hero_and_a_click_on_it_shows_that_hero_in_detail_in_its_rarity_colour()
    {
        _screen.Heroes((101, 1, 3), (102, 8, 7));
        var roster = _screen.Open<Heroes>("UIHeroes");
        var second = Rows(roster)[1];
        var store = _screen.Game.Engine.Resources;
        Assert.Equal("Lv. 7", second.heroLevel!.Text);
        Assert.Same(store.Load<Picture>("Characters/8/thumb"), second.portrait!.go_itemThumb!.Picture);
        Assert.Same(store.Load<Picture>("Images/Type/" + (int)second.playerHero!.template!.type), second.portrait.go_itemType!.Picture);
        Assert.Equal(MathExt.getColorByRarity(Rarity.GOLD), second.portrait.go_itemBorder!.Color);
        // Taken before the click, because selecting a hero replaces the drawing and the old one
        // could no longer be reached through the roster.
        var firstDrawing = roster.selectedHeroRender;

        _screen.Click(second.SceneObject);

        Assert.Same(second.playerHero, roster.selectedHero);
        Assert.Equal(second.playerHero.template.name, roster.selectedHeroName!.Text);
        Assert.Equal(MathExt.getColorByRarity(Rarity.GOLD), roster.selectedHeroName.Color);
        Assert.Equal("Lv. 7", roster.selectedHeroLevel!.Text);
        Assert.True(firstDrawing!.IsDestroyed);
        var drawing = roster.selectedHeroRender!;
        Assert.Same(roster.selectedHeroRenderHolder, drawing.Parent);
        Assert.Equal((0f, -100f, 30f, 30f), (drawing.Transform.LocalPosition.X, drawing.Transform.LocalPosition.Y, drawing.Transform.LocalScale.X, drawing.Transform.LocalScale.Y));
        Assert.Equal(99, drawing.GetComponent<SpriteRenderer>()!.SortingOrder);

        // Clicking the hero that is already selected still rebuilds its drawing. The old one must
        // go each time, or drawings would pile up in the holder; the last assertion allows just
        // one.
        _screen.Click(second.SceneObject);
        Assert.True(drawing.IsDestroyed);
        Assert.NotSame(drawing, roster.selectedHeroRender);
        Assert.Single(roster.selectedHeroRenderHolder!.Children, c => c.GetComponent<SpriteRenderer>() != null);
    }

    [Fact]
    public void The_slots_of_set_spells_show_the_spell_and_log_a_click_and_the_others_stay_as_they_were()
    {
        _screen.Heroes((101, 1, 3));
        var roster = _screen.Open<Heroes>("UIHeroes");
        // The fixture gives each hero two spells, 1 and 3, so slots 0 and 1 are filled with a
        // picture and a white tint, while slots 2 and 3 keep the look of the layout.
        var slots = roster.selectedHeroSpells!.Children.ToArray();
        var hero = roster.selectedHero!;
        Assert.Equal(4, slots.Length);
        Assert.Same(hero.spellData[0]!.sprite, slots[0].Find("Mask/Image")!.GetComponent<Image>()!.Picture);
        Assert.Same(hero.spellData[1]!.sprite, slots[1].Find("Mask/Image")!.GetComponent<Image>()!.Picture);
        Assert.Equal(White, slots[1].Find("Mask/Image")!.GetComponent<Image>()!.Color);
        Assert.Null(slots[2].Find("Mask/Image")!.GetComponent<Image>()!.Picture);
        Assert.NotEqual(White, slots[3].Find("Mask/Image")!.GetComponent<Image>()!.Color);

        using var log = new LogCapture();
        _screen.Click(slots[0]);
        // Slot 2 holds no spell, so this click must log nothing and the two clicks together leave
        // one line.
        _screen.Click(slots[2]);
        Assert.Equal([(LogLevel.Debug, "clicked Spell")], log.LinesContaining("clicked Spell"));
    }

    [Fact]
    public void A_rarity_outside_one_to_four_gives_a_white_border_and_a_white_name()
    {
        _screen.Heroes((101, 1, 3));
        var roster = _screen.Open<Heroes>("UIHeroes");
        // C# lets an enum variable hold a number without a named member, so the cast compiles and
        // reaches the colour lookup. The hero is made by hand and is not in the profile, hence the
        // direct calls below instead of clicks.
        var odd = new PlayerHero { id = 7, level = 2, template = new HeroTemplate { id = 1, name = "Odd", rarity = (Rarity)9 } };

        var row = Rows(roster)[0];
        row.portrait!.SetupPortraitAsHero(odd);
        roster.SelectHero(odd);

        Assert.Equal(White, row.portrait.go_itemBorder!.Color);
        Assert.Equal(White, roster.selectedHeroName!.Color);
        Assert.Equal("Odd", roster.selectedHeroName.Text);
    }

    [Fact]
    public void The_close_button_destroys_the_roster_with_its_rows_and_drawing()
    {
        _screen.Heroes((101, 1, 3), (102, 2, 1));
        var roster = _screen.Open<Heroes>("UIHeroes");
        var drawing = roster.selectedHeroRender!;
        var row = Rows(roster)[0];

        _screen.Click(roster.closeBtn!.SceneObject);

        Assert.True(roster.IsDestroyed);
        Assert.True(drawing.IsDestroyed && row.IsDestroyed);
        Assert.DoesNotContain(roster, _screen.Game.Manager.openPanels);
    }

    [Fact]
    public void Without_a_profile_the_roster_stays_as_its_layout_has_it()
    {
        _screen.Game.Client.me = null;
        var roster = _screen.Open<Heroes>("UIHeroes");
        Assert.Empty(roster.itemContainer!.Children);
        // This text equals the one written for an empty hero list, so the counter alone does not
        // tell a missing profile from an empty one.
        Assert.Equal("Heroes: 0 / 10", roster.heroCounter!.Text);
        Assert.Null(roster.selectedHeroRender);
    }
}
