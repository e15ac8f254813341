/*
 * Feeds parsed JSON straight into the static ClientHandle methods, with no server, and checks the
 * profile they leave behind. Each test gets its own game on a fake connection, and the constructor
 * calls Welcome first because that creates the empty profile the handlers fill. Much of the
 * attention goes to broken messages: a handler may throw, and the tests fix how much of the
 * profile has changed by then. Dispatch and Describe are helpers for choosing a handler by header
 * and for printing a formation.
 */
using System.Text.Json;

using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Game.Tests.Support;
using Ninefold.Rules;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Profile;

public sealed class ProfileHandlerTests : IDisposable
{
    /// <summary>
    /// The extra panel template is marked to survive an ordinary clearing of panels; the test on
    /// closing panels opens it by the name Kept.
    /// </summary>
    private readonly GameHost _game = new(new FakeConnectionFactory(), new TestPanelTemplate("Kept", keepOnDispose: true));

    public ProfileHandlerTests()
    {
        _game.RunFrames();
        ClientHandle.Welcome(JsonElement.Parse("{\"msgHeader\":\"HC\"}"));
    }

    /// <summary>
    /// Read afresh on each use, because a greeting or an account puts a new object in place; a
    /// stored reference would go on showing the old profile.
    /// </summary>
    private Player Me => _game.Client.me!;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void An_account_replaces_the_whole_profile_and_missing_keys_read_as_nothing()
    {
        // Gives the profile a hero list first, so that the null check on heroes below proves the
        // account discarded it.
        ClientHandle.UpdateHeroList(JsonElement.Parse("{\"heroes\":[{\"id\":1,\"template_id\":1}]}"));
        ClientHandle.UpdateUserData(JsonElement.Parse("{\"account\":{\"id\":7,\"nickname\":\"Vee\"}}"));

        Assert.Equal((7, "Vee", 0, ""), (Me.id, Me.nickname, Me.gold, Me.google_id));
        Assert.Null(Me.heroes);
        Assert.Null(Me.items);
        Assert.Empty(Me.poverties);
        Assert.Empty(Me.experienceTable);
        Assert.Null(Me.currentFormation.heroes);
    }

    [Theory]
    [InlineData("{\"msgHeader\":\"AD\"}")]
    [InlineData("{\"msgHeader\":\"AD\",\"account\":[1]}")]
    [InlineData("{\"msgHeader\":\"AD\",\"account\":{\"id\":\"seven\"}}")]
    public void A_broken_account_leaves_the_profile_alone(string message)
    {
        var before = Me;
        // The three messages lack the account, give an array for it, or give text for a number.
        // The same object must remain afterwards, so a new profile may only take its place once it
        // has been read completely.
        Assert.ThrowsAny<Exception>(() => ClientHandle.UpdateUserData(JsonElement.Parse(message)));
        Assert.Same(before, Me);
    }

    [Fact]
    public void Hero_entries_become_heroes_with_their_template_and_spell_slots()
    {
        ClientHandle.UpdateHeroList(JsonElement.Parse("{\"heroes\":[{\"id\":5,\"template_id\":9,\"owner_id\":2,\"level\":4,\"xp\":30,\"aptitude\":1,\"hat\":2,\"cape\":3,\"amulett\":4,\"shoes\":5,\"spell1\":0,\"spell2\":12,\"spell3\":99,\"spell4\":-1}]}"));
        var hero = Assert.Single(Me.heroes!);
        Assert.Equal((5, 2, 4, 30, 1, 2, 3, 4, 5), (hero.id, hero.owner_id, hero.level, hero.xp, hero.aptitude, hero.hat, hero.cape, hero.amulett, hero.shoes));
        Assert.Equal(9, hero.template!.id);
        Assert.Equal(UnitType.Scissor, hero.template.type);
        Assert.Equal("Images/Type/3", HeroTemplate.TypeIconPathOf(hero.template.type));
        // Only a known spell id fills a slot. Here 12 is found, while 0, 99 and -1 each leave
        // null, and the slot positions are kept.
        Assert.Equal([null, 12, null, null], hero.spellData.Select(s => s?.ID));
    }

    [Fact]
    public void A_broken_hero_entry_keeps_the_heroes_before_it_and_a_missing_list_leaves_it_empty()
    {
        // Entries are added one at a time: hero 1 is in the list before the text id fails, and
        // hero 3 is never reached.
        Assert.ThrowsAny<Exception>(() => ClientHandle.UpdateHeroList(JsonElement.Parse("{\"heroes\":[{\"id\":1,\"template_id\":1},{\"id\":\"x\"},{\"id\":3}]}")));
        Assert.Equal([1], Me.heroes!.Select(h => h.id));

        // Without the key the handler still throws, but the old list has gone by then, so hero 1
        // does not remain.
        Assert.ThrowsAny<Exception>(() => ClientHandle.UpdateHeroList(JsonElement.Parse("{\"msgHeader\":\"HL\"}")));
        Assert.Empty(Me.heroes!);
    }

    [Fact]
    public void A_hero_whose_template_is_missing_keeps_none()
    {
        ClientHandle.UpdateHeroList(JsonElement.Parse("{\"heroes\":[{\"id\":1,\"template_id\":404}]}"));
        // An unknown template does not reject the hero; code that uses the template must therefore
        // expect null.
        Assert.Null(Me.heroes![0].template);
    }

    [Fact]
    public void Inventory_entries_share_records_and_the_later_quantity_wins()
    {
        ClientHandle.UpdateInventory(JsonElement.Parse("{\"items\":[{\"id\":2,\"quantity\":5},{\"id\":999,\"quantity\":1},{\"id\":2,\"quantity\":9},{\"id\":6,\"quantity\":1}]}"));
        // Four entries give three items, because the unknown id 999 is skipped.
        Assert.Equal(3, Me.items!.Count);
        // Both entries for id 2 point to one record, so the later quantity 9 overwrites 5 and the
        // text shows 2,9 twice.
        Assert.Same(Me.items[0], Me.items[1]);
        Assert.Equal("2,9;2,9;6,1", Me.InventoryToString());

        Assert.ThrowsAny<Exception>(() => ClientHandle.UpdateInventory(JsonElement.Parse("{\"msgHeader\":\"UI\"}")));
        Assert.Empty(Me.items);
        Assert.Equal(string.Empty, Me.InventoryToString());
    }

    /// <summary>
    /// The second case names hero 8, who is not in the list, so that cell stays empty. The third
    /// puts heroes in a sixth column and a third row; both lie outside the grid of 2 by 5 and are
    /// ignored without an error.
    /// </summary>
    [Theory]
    [InlineData("[[3,-1,-1,-1,-1],[-1,-1,-1,-1,7]]", "3@0,0 7@1,4")]
    [InlineData("[[3,-1,-1,-1,-1],[-1,-1,-1,-1,8]]", "3@0,0")]
    [InlineData("[[-1,-1,-1,-1,-1,3],[-1,-1,-1,-1,-1],[7,7,7,7,7]]", "")]
    public void A_formation_names_heroes_of_the_hero_list_by_cell(string formation, string expected)
    {
        // The hero list must come first, since the formation holds only ids that are looked up in
        // it.
        ClientHandle.UpdateHeroList(JsonElement.Parse("{\"heroes\":[{\"id\":3,\"template_id\":1},{\"id\":7,\"template_id\":2}]}"));
        ClientHandle.UpdateHeroFormation(JsonElement.Parse($"{{\"msgHeader\":\"HF\",\"formation\":{formation}}}"));
        Assert.Equal(expected, Describe(Me.currentFormation));
    }

    [Fact]
    public void A_short_formation_fails_part_way_and_one_without_a_hero_list_fails_at_its_first_hero()
    {
        ClientHandle.UpdateHeroList(JsonElement.Parse("{\"heroes\":[{\"id\":3,\"template_id\":1}]}"));
        // The row ends after three cells, so reading fails there, but hero 3 has already been
        // placed and stays.
        Assert.ThrowsAny<Exception>(() => ClientHandle.UpdateHeroFormation(JsonElement.Parse("{\"formation\":[[3,-1,-1]]}")));
        Assert.Equal("3@0,0", Describe(Me.currentFormation));

        // A message with no formation at all is different: it does not throw and leaves the
        // current grid as it was.
        ClientHandle.UpdateHeroFormation(JsonElement.Parse("{\"msgHeader\":\"HF\"}"));
        Assert.Equal("3@0,0", Describe(Me.currentFormation));

        // A new greeting leaves the profile without a hero list. The -1 cell passes, since it
        // needs no lookup, and the following cell with hero 3 fails; the grid has been created by
        // then but is still empty.
        ClientHandle.Welcome(JsonElement.Parse("{\"msgHeader\":\"HC\"}"));
        Assert.ThrowsAny<Exception>(() => ClientHandle.UpdateHeroFormation(JsonElement.Parse("{\"formation\":[[-1,3,-1,-1,-1],[-1,-1,-1,-1,-1]]}")));
        Assert.NotNull(Me.currentFormation.heroes);
        Assert.Equal(string.Empty, Describe(Me.currentFormation));
    }

    [Fact]
    public void The_experience_table_gets_a_closing_zero_and_a_missing_one_changes_nothing()
    {
        using var log = new LogCapture();
        ClientHandle.UpdateServerConfig(JsonElement.Parse("{\"xpTables\":[100,200,400]}"));
        Assert.Equal([100, 200, 400, 0], Me.experienceTable);
        Assert.Equal(0, Me.experienceTable[3]);
        // The log line is matched as a whole, including its Debug level, so a change to its
        // wording breaks this test.
        Assert.Contains(log.Lines, l => l is { Level: Ninefold.Platform.Diagnostics.LogLevel.Debug, Message: "Added 200 exp tables" });

        Assert.ThrowsAny<Exception>(() => ClientHandle.UpdateServerConfig(JsonElement.Parse("{\"msgHeader\":\"SC\"}")));
        // Four entries are the earlier three values and the closing zero, so the failed message
        // did not clear the table.
        Assert.Equal(4, Me.experienceTable.Length);
    }

    [Fact]
    public void Plots_add_up_until_a_new_profile_and_a_plot_without_a_name_fails()
    {
        const string plots = "{\"povertyInfos\":[{\"name\":\"A\",\"unlocked\":true,\"building_id\":1},{\"name\":\"B\"}]}";
        ClientHandle.PovertyInfos(JsonElement.Parse(plots));
        ClientHandle.PovertyInfos(JsonElement.Parse(plots));
        // Plots are appended and not matched by name, so sending the same two twice gives four;
        // only a new profile starts the list again.
        Assert.Equal(["A", "B", "A", "B"], Me.poverties.Select(p => p.name));
        Assert.Equal(0, Me.poverties[1].building_id);

        Assert.ThrowsAny<Exception>(() => ClientHandle.PovertyInfos(JsonElement.Parse("{\"povertyInfos\":[{\"unlocked\":true}]}")));
        ClientHandle.Welcome(JsonElement.Parse("{\"msgHeader\":\"HC\"}"));
        Assert.Empty(Me.poverties);
    }

    [Theory]
    [InlineData("{\"msgHeader\":\"VA\"}", false)]
    [InlineData("{\"msgHeader\":\"CA\",\"heroes\":[1]}", true)]
    [InlineData("{\"msgHeader\":\"TT\"}", true)]
    public void Only_the_village_closes_panels_kept_on_dispose(string message, bool kept)
    {
        var panel = _game.Manager.OpenPanel("Kept", false).GetComponent<UIPanel>()!;
        Dispatch(message);
        // Going to the village destroys even a panel marked as kept, while character creation and
        // the tutorial spare it.
        Assert.Equal(kept, !panel.IsDestroyed);
    }

    [Fact]
    public void An_empty_offer_opens_creation_with_no_hero_and_the_first_id_selected_by_default()
    {
        _game.Manager.OpenLoadingBox("Creating Character...");
        Assert.ThrowsAny<Exception>(() => ClientHandle.CreateCharacter(JsonElement.Parse("{\"msgHeader\":\"CA\"}")));
        Assert.Null(_game.Manager.currentMain);
        // The loading box opened above is gone although the handler threw, so it is closed before
        // the missing list is read.
        Assert.Null(_game.Manager.currentLoadingBox);

        Dispatch("{\"msgHeader\":\"CA\",\"heroes\":[]}");
        _game.RunFrames();
        var screen = Assert.IsType<CreateCharacter>(_game.Manager.currentMain);
        Assert.Empty(screen.charContaienr!.Children);
        // The selection starts at 1 whether or not that id was offered, as this empty offer shows.
        Assert.Equal(1, screen.selectedCharacter);
    }

    [Fact]
    public void A_message_box_order_without_a_label_does_nothing()
    {
        Assert.ThrowsAny<Exception>(() => ClientHandle.MessageBox(JsonElement.Parse("{\"msgHeader\":\"MB\"}")));
        _game.RunFrames();
        Assert.Empty(_game.MessageBoxes);
    }

    [Fact]
    public void Using_a_potion_sends_its_own_item_id()
    {
        var connection = _game.ConnectFake();
        var potion = _game.Engine.Instantiate(_game.Engine.Resources.Load<ItemData>("Items/2")!.GameObject!);

        // OnUse returns false even though the request goes out, so its result does not tell
        // whether anything was sent. The id 2 in the request comes from the item itself, and the
        // argument becomes the quantity.
        Assert.False(potion.GetComponent<ItemHolder>()!.item!.OnUse(1));
        Assert.Equal(["{\"msgHeader\":\"UseItem\",\"id\":2,\"qty\":1}"], connection.Sent);
    }

    /// <summary>
    /// Picks the handler from the message's own header, so theory data needs only the JSON. A
    /// header without an arm here throws, so a new case needs its arm added too.
    /// </summary>
    private void Dispatch(string message)
    {
        var packet = JsonElement.Parse(message);
        var kind = packet.GetProperty("msgHeader").GetString();
        PacketHandler handler = kind switch
        {
            "VA" => ClientHandle.GoToVillage,
            "CA" => ClientHandle.CreateCharacter,
            "TT" => ClientHandle.GoToTutorial,
            _ => throw new ArgumentException(kind),
        };
        handler(packet);
    }

    /// <summary>
    /// Lists occupied cells as id@x,y, going through x first and then y, for example 3@0,0 7@1,4. A
    /// formation whose grid is still null gives an empty string, just like a grid with no heroes.
    /// </summary>
    private static string Describe(Formation formation)
    {
        var cells = new List<string>();
        for (var x = 0; x < formation.width; x++)
        {
            for (var y = 0; y < formation.height; y++)
            {
                if (formation.heroes?[x, y] is { } hero)
                {
                    cells.Add($"{hero.id}@{x},{y}");
                }
            }
        }

        return string.Join(" ", cells);
    }
}
