/*
 * Feeds texts from the server's message writers to a headless client and checks its profile,
 * panels and labels. The constructor sends the greeting, so a test can go straight on to a
 * profile, a refusal, an offer or a message box. Receive delivers the texts and runs the frame
 * that dispatches them; tests that look at a screen usually run one more frame first. Several
 * tests open a loading box beforehand to see whether the message closes it.
 */
using Ninefold.Contract.Tests.Support;
using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Widgets;
using Ninefold.Rules.Messages;
using Ninefold.Server.Accounts;
using Ninefold.Server.Connections;
using Ninefold.Server.Messages;
using Ninefold.Server.Players;
using Ninefold.Server.Storage;

namespace Ninefold.Contract.Tests;

/// <summary>Every message the server writes is taken by the client's handlers, and the profile and screens show the server's values.</summary>
public sealed class ServerToClientTests : IDisposable
{
    private static readonly int[] ExperienceTable = [100, 250, 600];

    /// <summary>
    /// Hero 101 wears four different items and has one spell, while hero 102 wears nothing and has
    /// two, so values put in the wrong field or on the wrong hero show up.
    /// </summary>
    private static readonly Profile Sample = new(
        new Account(42, "acct-key-42", "Ilka \"the Bold\" Ærø", 2, 150, 1200, 35, 3),
        [
            new OwnedHero(101, 1, 3, 20, 2, 11, 12, 13, 14, 1, 0, 0, 0),
            new OwnedHero(102, 5, 1, 0, 1, 0, 0, 0, 0, 6, 12, 0, 0),
        ],
        [new OwnedItem(1, 3), new OwnedItem(4, 1)],
        [new FormationCell(0, 0, 101), new FormationCell(1, 4, 102)],
        [new Plot(0, "North", true, 2), new Plot(1, "South", false, 0)]);

    private readonly ContractGame _game = new();

    public ServerToClientTests()
    {
        // Every profile message needs a profile, which the server's greeting starts.
        _game.Receive(ServerMessages.Hello());
    }

    /// <summary>
    /// Names the two ways the server writes a whole profile: the plain message list and the outcome
    /// of a sign-in. Both must leave the client in the same state.
    /// </summary>
    public static TheoryData<string> ProfileOrders => ["full profile", "sign-in outcome"];

    /// <summary>
    /// Read from the client on each use, because a new greeting starts a new profile and a kept
    /// reference would go stale.
    /// </summary>
    private Player Me => _game.Client.me ?? throw new InvalidOperationException("No profile.");

    public void Dispose() => _game.Dispose();

    [Theory]
    [MemberData(nameof(ProfileOrders))]
    public void The_profile_the_server_sends_after_the_sign_in_fills_the_clients_profile_and_opens_the_village(string order)
    {
        IReadOnlyList<string> messages = order == "full profile"
            ? ServerMessages.FullProfile(Sample, ExperienceTable)
            : OutcomeMessages.For(new ProfileChanged(Sample, ExperienceTable, ProfileParts.All, EnterVillage: true));
        // Opened only so that the test can see the profile's arrival close it.
        _game.Manager.OpenLoadingBox("Connecting to the server...");

        _game.Receive(messages);
        _game.Host.RunFrames(1);

        var me = Me;
        Assert.Equal(
            (42, "acct-key-42", "Ilka \"the Bold\" Ærø", 2, 150, 1200, 35, 3),
            (me.id, me.google_id, me.nickname, me.level, me.exp, me.gold, me.diamonds, me.profile_picture_id));
        Assert.Equal(
            [(101, 1, 42, 3, 20, 2, 11, 12, 13, 14), (102, 5, 42, 1, 0, 1, 0, 0, 0, 0)],
            me.heroes!.Select(h => (h.id, h.template!.id, h.owner_id, h.level, h.xp, h.aptitude, h.hat, h.cape, h.amulett, h.shoes)));
        Assert.Equal([1, 0, 0, 0], me.heroes![0].spellData.Select(s => s?.ID ?? 0));
        Assert.Equal([6, 12, 0, 0], me.heroes![1].spellData.Select(s => s?.ID ?? 0));
        Assert.Equal("1,3;4,1", me.InventoryToString());
        // The client's table ends with a 0 after the three values sent.
        Assert.Equal([100, 250, 600, 0], me.experienceTable);
        // The formation must point at the very objects in the hero list, not at copies, or a
        // change to a hero would not show in both.
        Assert.Same(me.heroes[0], me.currentFormation.heroes![0, 0]);
        Assert.Same(me.heroes[1], me.currentFormation.heroes[1, 4]);
        // Counts the filled cells of the whole grid, so a hero placed in a third cell would fail
        // even though the two checks above pass.
        Assert.Equal(2, Enumerable.Range(0, me.currentFormation.width).Sum(x => Enumerable.Range(0, me.currentFormation.height).Count(y => me.currentFormation.heroes[x, y] != null)));
        // A missing building reads as -1, which keeps it apart from the 0 sent for the second
        // plot.
        Assert.Equal([("North", true, 2), ("South", false, 0)], me.poverties.Select(p => (p.name!, p.unlocked, p.building_id ?? -1)));

        Assert.IsType<Village>(_game.Manager.currentMain);
        Assert.Null(_game.Manager.currentLoadingBox);
        Assert.Equal("Ilka \"the Bold\" Ærø", Label("UIRoot/MainLayer/UIVillage/Header/NameLbl"));
        Assert.Equal("1,200", Label("UIRoot/MainLayer/UIVillage/Header/Gold"));
        Assert.Equal("2", Label("UIRoot/MainLayer/UIVillage/Header/LevelBadge/LevelLbl"));
        // The 600 is the experience table's entry at index 2, the account's level.
        Assert.Equal("150 / 600", Label("UIRoot/MainLayer/UIVillage/Header/XPBar/XPLbl"));
    }

    [Fact]
    public void A_refused_formation_change_shows_the_reason_and_puts_back_the_stored_formation()
    {
        _game.Receive(ServerMessages.FullProfile(Sample, ExperienceTable));
        // The stored formation shares no cell with the first one: 102 moves from (1, 4) to (0, 2)
        // and 101 leaves the grid. Old cells that were not cleared would therefore show.
        var moved = Sample with { Formation = [new FormationCell(0, 2, 102)] };

        // Only the formation part is sent again, so the heroes must still be there from the full
        // profile for the cell to refer to.
        _game.Receive(OutcomeMessages.For(new Refused("Another hero stands there.", new ProfileChanged(moved, ExperienceTable, ProfileParts.Formation, EnterVillage: false))));
        _game.Host.RunFrames(1);

        Assert.Equal(["Another hero stands there."], _game.MessageTexts);
        Assert.Same(Me.heroes![1], Me.currentFormation.heroes![0, 2]);
        Assert.Null(Me.currentFormation.heroes[0, 0]);
        Assert.Null(Me.currentFormation.heroes[1, 4]);
    }

    [Fact]
    public void An_offer_of_heroes_opens_character_creation_with_them_in_order()
    {
        _game.Manager.OpenLoadingBox("Connecting to the server...");

        // The ids are out of numeric order, so a client that sorted them would fail the order
        // checks below.
        _game.Receive(OutcomeMessages.For(new CharacterCreationOffered([3, 1, 7])));
        _game.Host.RunFrames(1);

        Assert.Equal([3, 1, 7], _game.Client.availableCreateCharacter);
        var screen = Assert.IsType<CreateCharacter>(_game.Manager.currentMain);
        Assert.Equal(["Hero3", "Hero1", "Hero7"], screen.charContaienr!.Children.Select(c => c.Name));
        Assert.Null(_game.Manager.currentLoadingBox);
    }

    [Theory]
    [InlineData("That name is taken. Choose another one.")]
    [InlineData("Zoë says \"hi\" \\ 東京 🐉")]
    public void A_message_box_shows_the_servers_text_unchanged_and_closes_the_loading_box(string text)
    {
        // A plain message box must close this loading box; the beta label, tested next, must leave
        // it open.
        _game.Manager.OpenLoadingBox("Creating Character...");

        _game.Receive(ServerMessages.MessageBox(text));
        _game.Host.RunFrames(1);

        Assert.Equal([text], _game.MessageTexts);
        Assert.Null(_game.Manager.currentLoadingBox);
    }

    [Fact]
    public void The_beta_label_opens_the_tutorial_box_and_keeps_the_loading_box()
    {
        _game.Manager.OpenLoadingBox("Waiting");

        // The label travels as an ordinary message box text, and the client tells it apart by its
        // value alone.
        _game.Receive(ServerMessages.MessageBox(MessageValue.BetaLabel));

        Assert.Contains(_game.Manager.openPanels, p => p.SceneObject.Name == "TutorialBox");
        Assert.NotNull(_game.Manager.currentLoadingBox);
    }

    [Fact]
    public void The_update_order_opens_its_panel_over_the_login_and_keeps_the_connection()
    {
        _game.Receive(ServerMessages.PleaseUpdate());

        // The panel opens on top, so the login must remain the main screen beneath it.
        Assert.Contains(_game.Manager.openPanels, p => p is PleaseUpdate);
        Assert.IsType<Login>(_game.Manager.currentMain);
        Assert.Equal(Ninefold.Platform.Networking.WebSocketState.Open, _game.Connection.State);
    }

    [Fact]
    public void A_second_greeting_starts_an_empty_profile_and_is_answered_again()
    {
        _game.Receive(ServerMessages.FullProfile(Sample, ExperienceTable));
        // Counted after the profile has arrived, so the one extra text can only be the answer to
        // the second greeting.
        var answers = _game.Connection.Sent.Count;

        _game.Receive(ServerMessages.Hello());

        Assert.Equal(answers + 1, _game.Connection.Sent.Count);
        // Values from the first profile must not survive: the name and heroes are null again,
        // while the plots are an empty list.
        Assert.Null(Me.nickname);
        Assert.Null(Me.heroes);
        Assert.Empty(Me.poverties);
    }

    /// <summary>
    /// Gives null when the object or its label is missing, so a wrong path fails as an unequal text
    /// and not as an exception.
    /// </summary>
    private string? Label(string path) => _game.Engine.Scene.Find(path)?.GetComponent<TextLabel>()?.Text;
}
