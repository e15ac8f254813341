/*
 * Drives the character creation screen through a simulated game with a fake connection, from the
 * server's offer of heroes to the CC message that goes back. Each test calls Open with the hero
 * ids to offer, which plays the server's side until the screen shows. The test then clicks, types
 * and presses keys, and checks the scene, the message boxes and the last text sent. Frames have to
 * run between an input and a check wherever the screen updates itself per frame. The layout test
 * works on screen rectangles instead, at several window sizes.
 */
using System.Numerics;

using Ninefold.Game.Content.Prefabs.UI;
using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Input;
using Ninefold.Platform.Particles;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.UI;

public sealed class CreateCharacterTests : IDisposable
{
    private const string Screen = "UIRoot/MainLayer/UICreateCharacter";

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own game and
    /// Dispose ends it.
    /// </summary>
    private readonly GameHost _game = new(new FakeConnectionFactory());
    /// <summary>
    /// Null until Open has run, so a test must call Open before it reads what was sent.
    /// </summary>
    private FakeConnection? _connection;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_offered_heroes_become_cards_in_order_with_pictures_type_and_rarity_and_the_first_is_chosen()
    {
        // The ids are deliberately out of numeric order, which shows that the cards keep the order
        // of the offer and are not sorted.
        var screen = Open(4, 1, 7);

        var cards = Cards();
        Assert.Equal(["Hero4", "Hero1", "Hero7"], cards.Select(c => c.Name));
        foreach (var card in cards)
        {
            var template = card.GetComponent<PrepHeroItem>()!.hero!.template!;
            Assert.Equal(template.name, card.GetComponentInChildren<TextLabel>()!.Text);
            Assert.Equal($"{template.type} · {CreateCharacter.RarityName(template.rarity)}", card.Find("Kind")!.GetComponent<TextLabel>()!.Text);
            Assert.NotNull(card.Find("Thumbnail")!.GetComponent<Image>()!.Picture);
            Assert.NotNull(card.Find("Type")!.GetComponent<Image>()!.Picture);
        }

        Assert.Equal(4, screen.selectedCharacter);
        Assert.Equal([true, false, false], cards.Select(c => c.Find("Highlight")!.ActiveSelf));
        // Assert.Single also proves that only one figure is drawn. Its picture path carries the id
        // of the first hero offered.
        var figure = Assert.Single(screen.charRenderer!.Children).GetComponent<Image>()!;
        Assert.Equal("Characters/4/sprite", figure.Picture!.Path);
    }

    [Fact]
    public void Choosing_a_card_moves_the_highlight_and_a_second_click_draws_a_fresh_figure_and_plays_the_burst_again()
    {
        var screen = Open(1, 4, 7);
        var burst = screen.particleSystems!;

        _game.Click($"{Screen}/Choices/Hero7");
        var first = Assert.Single(screen.charRenderer!.Children);
        Assert.Equal(7, screen.selectedCharacter);
        Assert.Equal([false, false, true], Cards().Select(c => c.Find("Highlight")!.ActiveSelf));
        Assert.True(burst.IsPlaying);
        Assert.Equal(screen.SceneObject.FindDescendant("Selected")!.GetComponent<TextLabel>()!.Text, Cards()[2].GetComponentInChildren<TextLabel>()!.Text);

        // The burst has to end first; otherwise the last check would pass on the burst still
        // running from the first click.
        _game.RunUntil(() => !burst.IsPlaying, "the burst to end");
        _game.Click($"{Screen}/Choices/Hero7");
        var second = Assert.Single(screen.charRenderer.Children);
        // A new object and a destroyed old one together show that the figure was rebuilt, not just
        // left in place when the same hero is chosen again.
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.True(burst.IsPlaying);
    }

    [Fact]
    public void An_offer_without_ids_leaves_no_card_no_figure_and_hero_1_which_is_sent_once_a_name_is_typed()
    {
        var screen = Open();

        Assert.Empty(Cards());
        Assert.Empty(screen.charRenderer!.Children);
        // With nothing offered the selection stays at 1, and that is the start_hero the message
        // below carries.
        Assert.Equal(1, screen.selectedCharacter);
        _game.Type("Aria");
        _game.RunFrames();
        _game.Click($"{Screen}/CreateBtn");
        Assert.Equal("""{"msgHeader":"CC","nickname":"Aria","start_hero":1}""", _connection!.LastSent);
    }

    [Fact]
    public void An_offered_id_without_a_template_gets_no_card_and_when_it_is_first_nothing_is_chosen()
    {
        // Only the first id offered is chosen on opening. Here that is 999, which has no template,
        // so the choice does not pass on to hero 2 and the selection stays at 1 with no highlight.
        var screen = Open(999, 2);

        Assert.Equal(["Hero2"], Cards().Select(c => c.Name));
        Assert.Equal(1, screen.selectedCharacter);
        Assert.Empty(screen.charRenderer!.Children);
        Assert.False(Cards()[0].Find("Highlight")!.ActiveSelf);
    }

    [Fact]
    public void The_create_button_follows_the_nickname_and_a_click_sends_CC_as_typed_under_Creating_Character()
    {
        var screen = Open(1, 4, 7);
        _game.RunFrames();
        Assert.False(screen.createBtn!.Interactable);
        Assert.Equal(CreateCharacter.EmptyNameText, Label("Hint"));

        _game.Type("J");
        _game.RunFrames();
        Assert.True(screen.createBtn.Interactable);
        Assert.Equal("1 / 16", Label("Hint"));

        _game.PressKey(Key.Backspace);
        _game.RunFrames();
        Assert.False(screen.createBtn.Interactable);

        // Clicking a card may take the keyboard from the field, so the test clicks the field again
        // before it types.
        _game.Click($"{Screen}/Choices/Hero4");
        _game.Click($"{Screen}/NameInput");
        // The spaces at both ends must arrive unchanged in the message, which shows that the name
        // is not trimmed.
        _game.Type(" Jo Ann ");
        _game.RunFrames();
        // Counted just before the click, so that the check below proves one click sends exactly
        // one message.
        var sentBefore = _connection!.Sent.Count;
        _game.Click($"{Screen}/CreateBtn");

        Assert.Equal("""{"msgHeader":"CC","nickname":" Jo Ann ","start_hero":4}""", _connection.LastSent);
        Assert.Equal(sentBefore + 1, _connection.Sent.Count);
        Assert.Equal("Creating Character...", _game.Manager.currentLoadingBox?.GetComponent<LoadingBox>()?.loadingDescription?.Text);
    }

    [Theory]
    [InlineData("Abcdefghijklmnopqrstu", "Abcdefghijklmnop")]
    [InlineData("Ærøskøbing-Fjord_Sejlads", "Ærøskøbing-Fjord")]
    [InlineData("Tie\u0301\u0302n-Tie\u0301\u0302n-Tie\u0301\u0302n-Xyz", "Tie\u0301\u0302n-Tie\u0301\u0302n-Tie\u0301\u0302n-X")]
    [InlineData("Жанна Жанна Жанна", "Жанна Жанна Жанн")]
    public void The_nickname_field_stops_at_16_characters_as_they_are_typed(string typed, string kept)
    {
        var screen = Open(1);
        // Typing one rune at a time makes a combining mark arrive after its base letter, as from a
        // keyboard, so the limit is tested at each step and not on one long paste.
        foreach (var rune in typed.EnumerateRunes())
        {
            _game.Type(rune.ToString());
        }

        Assert.Equal(kept, screen.inputField!.Text);
        Assert.Equal("16 / 16", Label("Hint"));
    }

    [Fact]
    public void Enter_in_the_field_creates_and_with_no_name_says_why_instead()
    {
        Open(1, 4);
        _game.PressKey(Key.Enter);
        _game.RunFrames();
        Assert.Equal([CreateCharacter.EmptyNameText], _game.MessageTexts);
        Assert.DoesNotContain(_connection!.Sent, s => s.Contains("\"CC\"", StringComparison.Ordinal));

        // The second Enter goes to the message box and closes it; the empty name is not submitted
        // again, or a new message would show.
        _game.PressKey(Key.Enter);
        _game.RunFrames();
        Assert.Empty(_game.MessageTexts);

        _game.Type("Wren");
        _game.PressKey(Key.Enter);
        Assert.Equal("""{"msgHeader":"CC","nickname":"Wren","start_hero":1}""", _connection.LastSent);
    }

    [Fact]
    public void A_refused_name_shows_the_servers_reason_over_the_screen_and_the_field_keeps_the_keyboard()
    {
        var screen = Open(1);
        _game.Type("Ann");
        _game.PressKey(Key.Enter);
        // The MB message stands for the server's refusal. It must also take away the loading box
        // that sending the name put up, which is checked below.
        _connection!.Receive("""{"msgHeader":"MB","lblId":"That name is taken. Choose another one."}""");
        _game.RunFrames(3);

        Assert.Equal(["That name is taken. Choose another one."], _game.MessageTexts);
        Assert.Null(_game.Manager.currentLoadingBox);
        _game.PressKey(Key.Enter);
        _game.RunFrames();

        Assert.Empty(_game.MessageTexts);
        Assert.Same(screen, _game.Manager.currentMain);
        // No click comes before this, so "Anna" proves both that the field kept "Ann" and that it
        // has the keyboard again once the box is closed.
        _game.Type("a");
        Assert.Equal("Anna", screen.inputField!.Text);
    }

    [Theory]
    [InlineData(2560, 1080)]
    [InlineData(1280, 500)]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(1024, 768)]
    public void The_details_never_cover_the_cards_or_the_name_bar_and_everything_stays_in_the_window(int width, int height)
    {
        // Set before the screen opens, so that it is laid out at this size from the start.
        _game.Host.Backend.WindowSize = new Vector2(width, height);
        var screen = Open(1, 4, 7);
        // A hero is chosen by hand so that the details are measured with that hero's text, and the
        // last check confirms that the click reached the card even in a small window.
        _game.Click($"{Screen}/Choices/Hero4");
        _game.RunFrames(2);

        var window = new Rect(0, 0, width, height);
        var details = RectOf("Middle/Details");
        var figure = RectOf("Middle/CharRenderer");
        string[] bar = ["NameInput", "CreateBtn", "Hint", "NameCaption", "Title"];
        foreach (var card in Cards())
        {
            var rect = _game.Host.ScreenRectOf(card)!.Value;
            Assert.False(Overlap(rect, details), $"The details cover {card.Name} at {width} × {height}.");
            Assert.False(Overlap(rect, figure), $"The figure covers {card.Name} at {width} × {height}.");
            Assert.True(Inside(rect, window), $"{card.Name} is cut off at {width} × {height}.");
        }

        foreach (var part in bar)
        {
            Assert.False(Overlap(RectOf(part), details), $"The details cover {part} at {width} × {height}.");
            Assert.True(Inside(RectOf(part), window), $"{part} is cut off at {width} × {height}.");
        }

        // The height check is needed because a panel squeezed to nothing would pass the overlap
        // and window checks.
        Assert.True(Inside(details, window) && details.height > 0, $"The details are cut off at {width} × {height}.");
        Assert.False(Overlap(figure, details));
        Assert.False(Overlap(RectOf("Title"), _game.Host.ScreenRectOf(Cards()[0])!.Value));
        Assert.Equal(4, screen.selectedCharacter);
    }

    /// <summary>
    /// Plays the server's greeting and then the CA message with the given ids: Open(4, 1, 7) sends
    /// "heroes":[4,1,7] and Open() sends an empty list. The greeting has to come first, as it does
    /// on a real connection. The two extra frames let the new screen settle before a test looks at
    /// it.
    /// </summary>
    private CreateCharacter Open(params int[] offered)
    {
        _game.RunFrames();
        _connection = _game.ConnectFake();
        _game.RunFrames();
        _connection.Receive("""{"msgHeader":"HC"}""");
        _connection.Receive($$"""{"msgHeader":"CA","heroes":[{{string.Join(',', offered)}}]}""");
        _game.RunUntil(() => _game.Manager.currentMain is CreateCharacter, "the creation screen");
        _game.RunFrames(2);
        return (CreateCharacter)_game.Manager.currentMain!;
    }

    /// <summary>
    /// Read from the scene on each call, so the result reflects the cards as they are now, in child
    /// order.
    /// </summary>
    private List<SceneObject> Cards() => [.. _game.Scene.Find($"{Screen}/Choices")!.Children];

    private string Label(string path) => _game.Scene.Find($"{Screen}/{path}")!.GetComponent<TextLabel>()!.Text;

    private Rect RectOf(string path) => _game.Host.ScreenRectOf(_game.Scene.Find($"{Screen}/{path}")!)!.Value;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one from 0
    /// to 10 and one starting at 10 give false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    /// <summary>
    /// Half a pixel of slack on each side absorbs rounding in the layout. In a window 1280 wide, a
    /// right edge at 1280.4 passes and one at 1280.6 fails.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.x >= outer.x - 0.5f && inner.y >= outer.y - 0.5f && inner.x + inner.width <= outer.x + outer.width + 0.5f && inner.y + inner.height <= outer.y + outer.height + 0.5f;
}
