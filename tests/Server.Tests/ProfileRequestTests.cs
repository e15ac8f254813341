/*
 * Starts a server for each test and plays a client against it: a new device identity creates an
 * account, sends a request by its kind, and awaits the answer kinds in order. The answers are
 * JSON, which the private helpers at the end turn into hero ids, item quantities and the formation
 * grid. The tests of lasting changes close their client, restart the server and sign in again with
 * the same identity, so that what they then read comes from storage. Refusals are checked by the
 * text of the message box and, where it matters, by what is still stored.
 */
using System.Text.Json;

using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests;

/// <summary>The profile requests: formation, items, ad rewards, the test and cheat messages, and that their changes outlive a restart.</summary>
public sealed class ProfileRequestTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case and awaits InitializeAsync before the test
    /// body, so the field is set by then and no case sees the accounts or the ad count of another.
    /// </summary>
    private TestServer _server = null!;

    /// <inheritdoc />
    public async Task InitializeAsync() => _server = await TestServer.StartAsync(o => o.AdRewardsPerDay = 2);

    /// <inheritdoc />
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Formation_changes_are_answered_with_the_formation_and_survive_a_restart()
    {
        // The identity outlives both connections: its key is what finds the same account again
        // after the restart.
        using var identity = new DeviceIdentity();
        int heroId;
        await using (var client = await _server.ConnectAsync())
        {
            var profile = await client.CreateAsync(identity, "Tactician");
            // The second message of a new profile is the hero list. Single() also holds the rule
            // that a new account starts with exactly one hero, and throws if that changes.
            heroId = HeroIds(profile[1]).Single();

            await client.SendAsync("SF", new { id = heroId, x = 1.0, y = 4.0 });
            // The grid is read as [x][y], so x = 1, y = 4 is column 1, row 4, the last cell of the
            // grid.
            Assert.Equal(heroId, Formation(await client.ExpectAsync("HF"))[1][4]);
            var moved = Formation(await Placed(client, heroId, 0, 3));
            Assert.Equal(heroId, moved[0][3]);
            // One occurrence in the whole grid shows that the placement moved the hero: had it
            // been copied, cell [1][4] would still hold it and the count would be 2.
            Assert.Equal(1, moved.SelectMany(c => c).Count(id => id == heroId));

            await client.SendAsync("SRF", null);
            // -1 marks an empty cell, so a reset formation is a full grid of -1 and not a shorter
            // or missing one.
            Assert.All(Formation(await client.ExpectAsync("HF")).SelectMany(c => c), id => Assert.Equal(-1, id));

            // The reset left nothing to restore, so the hero is placed once more, in a cell other
            // than the starting one. Awaiting the answer before the client closes makes sure that
            // the request was handled before the restart.
            await client.SendAsync("SF", new { id = heroId, x = 0.0, y = 1.0 });
            await client.ExpectAsync("HF");
        }

        await _server.RestartAsync();
        await using var back = await _server.ConnectAsync();
        // A token is accepted once only, so the return needs a new one, made with the same key for
        // the address of the new connection.
        await back.HelloAsync(identity.Token(back.Audience));
        var restored = await back.ExpectAsync(TestClient.ProfileKinds);
        var formation = Formation(restored[4]);
        Assert.Equal(heroId, formation[0][1]);
        // Nine empty cells and the one hero make the ten cells of the grid, two columns of five.
        Assert.Equal(9, formation.SelectMany(c => c).Count(id => id == -1));
    }

    /// <summary>
    /// The first three cases use the player's own hero and step just outside the grid: columns run
    /// from 0 to 1 and rows from 0 to 4, so x = 2, x = -1 and y = 5 are refused. The last adds 1000
    /// to the hero's id, which gives an id that the only account on this server does not own.
    /// </summary>
    [Theory]
    [InlineData(0, 2.0, 0.0, "not in the formation")]
    [InlineData(0, -1.0, 0.0, "not in the formation")]
    [InlineData(0, 0.0, 5.0, "not in the formation")]
    [InlineData(1000, 0.0, 0.0, "not yours")]
    public async Task A_refused_placement_says_why_and_resends_the_stored_formation(int heroOffset, double x, double y, string reason)
    {
        using var identity = new DeviceIdentity();
        await using var client = await _server.ConnectAsync();
        var profile = await client.CreateAsync(identity, "Placer " + Guid.NewGuid().ToString("N")[..6]);
        var heroId = HeroIds(profile[1]).Single();

        await client.SendAsync("SF", new { id = heroId + heroOffset, x, y });
        Assert.Contains(reason, await client.ExpectMessageBoxAsync(), StringComparison.Ordinal);
        // The hero is still at column 0, row 2, where a new account starts it. The formation
        // follows the message box so that a client which already drew the move can put it back.
        Assert.Equal(heroId, Formation(await client.ExpectAsync("HF"))[0][2]);
    }

    [Fact]
    public async Task A_hero_of_another_account_cannot_be_placed()
    {
        using var owner = new DeviceIdentity();
        int theirs;
        await using (var client = await _server.ConnectAsync())
        {
            // Only the id is kept from the first account. Its client is closed before the second
            // connects, so the refusal rests on stored ownership and not on who is online.
            theirs = HeroIds((await client.CreateAsync(owner, "Owner"))[1]).Single();
        }

        using var identity = new DeviceIdentity();
        await using var thief = await _server.ConnectAsync();
        await thief.CreateAsync(identity, "Thief");
        await thief.SendAsync("SF", new { id = theirs, x = 1.0, y = 0.0 });
        Assert.Equal("That hero is not yours.", await thief.ExpectMessageBoxAsync());
        await thief.ExpectAsync("HF");
    }

    [Fact]
    public async Task Using_a_potion_answers_with_the_changed_profile_without_leaving_the_screen_and_survives_a_restart()
    {
        using var identity = new DeviceIdentity();
        await using (var client = await _server.ConnectAsync())
        {
            await client.CreateAsync(identity, "Drinker");

            // "AD" starts the client on a new profile, so the rest of it follows; "VA" would close the inventory.
            await client.SendAsync("UseItem", new { id = 1, qty = 1 });
            var after = await client.ExpectAsync(TestClient.ChangedProfileKinds);
            // A new account holds three potions, item 1, so one use leaves two. The messages are
            // indexed by their order: account, heroes, items, experience tables, formation,
            // poverty infos.
            Assert.Equal(2, Quantities(after[2])[1]);
            Assert.Equal(50, after[0].GetProperty("account").GetProperty("xp").GetInt32());
            Assert.Single(after[1].GetProperty("heroes").EnumerateArray());
            Assert.Equal(100, after[3].GetProperty("xpTables")[1].GetInt32());
            Assert.Equal(1, Formation(after[4]).SelectMany(c => c).Count(id => id != -1));
            Assert.NotEmpty(after[5].GetProperty("povertyInfos").EnumerateArray());
            await client.ExpectAliveAsync();

            // Two more potions: 150 experience passes the 100 that level 1 needs.
            await client.SendAsync("UseItem", new { id = 1, qty = 2 });
            after = await client.ExpectAsync(TestClient.ChangedProfileKinds);
            // Taking the last potion removes the item from the list; it does not stay with
            // quantity 0.
            Assert.False(Quantities(after[2]).ContainsKey(1));
            Assert.Equal(2, after[0].GetProperty("account").GetProperty("level").GetInt32());
            // 50 from the first potion and 2 x 50 from these make 150; level 1 takes 100 and 50
            // carry over into level 2. The number equals the one after the first potion, so only
            // the level check above tells the two states apart.
            Assert.Equal(50, after[0].GetProperty("account").GetProperty("xp").GetInt32());
            await client.ExpectAliveAsync();

            await client.SendAsync("UseItem", new { id = 1, qty = 1 });
            Assert.Equal("You do not have that many of this item.", await client.ExpectMessageBoxAsync());
        }

        await _server.RestartAsync();
        await using var back = await _server.ConnectAsync();
        await back.HelloAsync(identity.Token(back.Audience));
        var restored = await back.ExpectAsync(TestClient.ProfileKinds);
        // The comparison covers the whole inventory: the potions are gone for good, and the one
        // piece of item 4 from the starting kit is untouched.
        Assert.Equal(new Dictionary<int, int> { [4] = 1 }, Quantities(restored[2]));
        Assert.Equal(2, restored[0].GetProperty("account").GetProperty("level").GetInt32());
    }

    /// <summary>
    /// Item 4 is held but has no use, while 2 and 77 are not held at all. Four potions are one more
    /// than the three held, and 0 and -3 fall outside the accepted quantity range.
    /// </summary>
    [Theory]
    [InlineData(4, 1, "cannot be used")]
    [InlineData(2, 1, "do not have")]
    [InlineData(77, 1, "do not have")]
    [InlineData(1, 4, "do not have")]
    [InlineData(1, 0, "1 to 99")]
    [InlineData(1, -3, "1 to 99")]
    public async Task An_item_use_that_cannot_be_done_says_why_and_changes_nothing(int itemId, int quantity, string reason)
    {
        using var identity = new DeviceIdentity();
        await using var client = await _server.ConnectAsync();
        await client.CreateAsync(identity, "User " + Guid.NewGuid().ToString("N")[..6]);
        await client.SendAsync("UseItem", new { id = itemId, qty = quantity });
        Assert.Contains(reason, await client.ExpectMessageBoxAsync(), StringComparison.Ordinal);
        // The store is read directly, because the message box alone would not show whether a
        // potion was taken.
        var stored = await _server.Store.LoadProfileAsync(identity.AccountKey);
        Assert.Equal(3, stored!.Items.Single(i => i.ItemId == 1).Quantity);
    }

    [Fact]
    public async Task Ad_rewards_are_granted_up_to_the_daily_limit_and_answered_without_leaving_the_screen()
    {
        using var identity = new DeviceIdentity();
        await using var client = await _server.ConnectAsync();
        var start = (await client.CreateAsync(identity, "Viewer"))[0].GetProperty("account").GetProperty("diamonds").GetInt32();

        // Two rounds match the AdRewardsPerDay = 2 set in InitializeAsync, and the two numbers
        // must change together. Each reward adds 5 diamonds to the starting amount, giving start +
        // 5 and then start + 10.
        for (var n = 1; n <= 2; n++)
        {
            await client.SendAsync("AdShopReward", null);
            var profile = await client.ExpectAsync(TestClient.ChangedProfileKinds);
            Assert.Equal(start + (5 * n), profile[0].GetProperty("account").GetProperty("diamonds").GetInt32());
            await client.ExpectAliveAsync();
        }

        await client.SendAsync("AdShopReward", null);
        Assert.Contains("Come back tomorrow", await client.ExpectMessageBoxAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_cheat_win_is_ignored_and_logged_while_cheats_are_off()
    {
        using var identity = new DeviceIdentity();
        await using var client = await _server.ConnectAsync();
        await client.CreateAsync(identity, "Cheater");
        await client.SendAsync("GCHEATWIN", null);
        await client.ExpectAliveAsync();
        // An ignored message has no answer to wait for, so the log line is the proof that the
        // server received it and chose to drop it.
        await _server.Log.WaitForAsync("the cheat win ignored, cheats are off");
    }

    [Fact]
    public async Task The_cheat_win_is_answered_when_cheats_are_on()
    {
        // Cheats are an option given at the start, so this test runs a server of its own beside
        // the one from InitializeAsync.
        await using var server = await TestServer.StartAsync(o => o.Cheats = true);
        using var identity = new DeviceIdentity();
        await using var client = await server.ConnectAsync();
        await client.CreateAsync(identity, "Tester");
        await client.SendAsync("GCHEATWIN", null);
        Assert.Equal("There is no battle to win.", await client.ExpectMessageBoxAsync());
    }

    [Fact]
    public async Task A_story_fight_on_a_map_that_does_not_exist_or_is_locked_is_refused_and_the_first_map_opens_the_battle()
    {
        using var identity = new DeviceIdentity();
        await using var client = await _server.ConnectAsync();
        await client.CreateAsync(identity, "Fighter");
        await client.SendAsync("FS", new { type = "TEST", map_id = 999 });
        Assert.Contains("no story map 999", await client.ExpectMessageBoxAsync(), StringComparison.Ordinal);
        // Map 12 exists, unlike 999, but a new account has won nothing, so the answer names map 1
        // as the one to win first. The same connection then opens map 1, which shows that a
        // refusal leaves the session usable.
        await client.SendAsync("FS", new { type = "TEST", map_id = 12 });
        Assert.Equal("Story map 12 is locked. Win story map 1 to open the next one.", await client.ExpectMessageBoxAsync());
        await client.SendAsync("FS", new { type = "TEST", map_id = 1 });
        Assert.Equal(1, (await client.ExpectAsync("FS")).GetProperty("map_id").GetInt32());
    }

    private static async Task<JsonElement> Placed(TestClient client, int heroId, int x, int y)
    {
        await client.SendAsync("SF", new { id = heroId, x = (double)x, y = (double)y });
        return await client.ExpectAsync("HF");
    }

    private static IEnumerable<int> HeroIds(JsonElement heroList) =>
        heroList.GetProperty("heroes").EnumerateArray().Select(h => h.GetProperty("id").GetInt32());

    /// <summary>
    /// ToDictionary throws on a repeated key, so an inventory that lists one item twice fails the
    /// test.
    /// </summary>
    private static Dictionary<int, int> Quantities(JsonElement inventory) =>
        inventory.GetProperty("items").EnumerateArray().ToDictionary(i => i.GetProperty("id").GetInt32(), i => i.GetProperty("quantity").GetInt32());

    /// <summary>
    /// The outer index is the column, x, and the inner one the row, y; a cell holds a hero id or
    /// -1.
    /// </summary>
    private static int[][] Formation(JsonElement message) =>
        [.. message.GetProperty("formation").EnumerateArray().Select(column => column.EnumerateArray().Select(id => id.GetInt32()).ToArray())];
}
