/*
 * Cuts a connection at a numbered step and checks that the same identity can go on from a new one.
 * OpenUntilAsync and FightUntilAsync walk the exchange up to the step and return with the
 * connection still open; the test then aborts it, signs in again and branches on what the server
 * answers. Both outcomes are accepted where the drop races with the server's work, but the end
 * state is fixed: one character, or one reward.
 */
using System.Text;
using System.Text.Json;

using Ninefold.Rules.Messages;
using Ninefold.Server.Tests.Battles;
using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests.Faults;

/// <summary>
/// A connection dropped without a close at each step of the opening exchange and of a battle: the player signs in
/// again to where the account stands, a battle begun is taken up or ended once with its reward, and nothing is left
/// behind that keeps the account from playing on.
/// </summary>
public sealed class DroppedConnectionTests
{
    /// <summary>The steps of the opening exchange after which the connection drops.</summary>
    public static TheoryData<int> OpeningSteps => [.. Enumerable.Range(0, OpeningStepNames.Length)];

    /// <summary>The steps of a battle after which the connection drops.</summary>
    public static TheoryData<int> BattleSteps => [.. Enumerable.Range(0, BattleStepNames.Length)];

    /// <summary>
    /// The index is the step number, and the length decides how many cases run. The order must
    /// match the checks in OpenUntilAsync; a name added here without a check there would just
    /// repeat the full walk.
    /// </summary>
    private static readonly string[] OpeningStepNames =
        ["connected", "greeted", "half the sign-in sent", "sign-in sent", "creation offered", "creation sent", "first profile message read"];

    /// <summary>
    /// Tied in the same way to FightUntilAsync, where the last step has no check of its own and is
    /// reached by running to the end.
    /// </summary>
    private static readonly string[] BattleStepNames =
        ["fight asked for", "fight started", "half a request sent", "load sent", "loaded", "heroes placed", "ready sent", "first turn"];

    /// <summary>
    /// Steps 0 to 4 send no "CC", so creation is offered again. At step 5 the request may or may
    /// not have been carried out before the drop, and at step 6 the account exists.
    /// </summary>
    [Theory]
    [MemberData(nameof(OpeningSteps))]
    public async Task A_sign_in_dropped_at_any_step_can_be_made_again_and_creates_the_character_once(int step)
    {
        await using var server = await TestServer.StartAsync();
        using var identity = new DeviceIdentity();
        var nickname = "Dropped " + step;
        await using (var connection = await server.ConnectAsync())
        {
            await OpenUntilAsync(connection, identity, nickname, step);
            // Aborts before the block disposes the connection, so the server sees a drop and not
            // an orderly close.
            connection.Abort();
        }

        await using var again = await server.ConnectAsync();
        await again.HelloAsync(identity.Token(again.Audience));
        var first = await again.ReceiveAsync();
        Assert.True(first.HasValue, $"The server closed the sign-in after a drop at \"{OpeningStepNames[step]}\".");
        if (TestClient.Kind(first.Value) == "CA")
        {
            // Asks for the same nickname again, which fails if the dropped attempt left the name
            // taken without an account.
            await again.SendAsync("CC", new { nickname, start_hero = 1 });
            await again.ExpectAsync(TestClient.ProfileKinds);
        }
        else
        {
            Assert.True(TestClient.Kind(first.Value) == "AD", $"After a drop at \"{OpeningStepNames[step]}\" the sign-in was answered with {first.Value.GetRawText()}.");
            // The first profile message was already read to choose the branch, so just the rest
            // are awaited.
            await again.ExpectAsync(TestClient.ProfileKinds[1..]);
        }

        await again.ExpectAliveAsync();
        var stored = (await server.Store.LoadProfileAsync(identity.AccountKey))!;
        Assert.Equal(nickname, stored.Account.Nickname);
        // A creation carried out twice would show up here as a second hero.
        Assert.Single(stored.Heroes);
    }

    [Theory]
    [MemberData(nameof(BattleSteps))]
    public async Task A_battle_dropped_at_any_step_is_taken_up_again_or_begun_anew_and_pays_its_reward_once(int step)
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            // Needed for "GCHEATWIN", which ends the battle without playing it out.
            o.Cheats = true;
            o.ComputerThinkTime = TimeSpan.FromMilliseconds(10);
        });
        using var identity = new DeviceIdentity();
        int gold;
        await using (var connection = await server.ConnectAsync())
        {
            var profile = await connection.CreateAsync(identity, "Runner " + step);
            // Gold is read before the battle begins, so a reward paid for the dropped battle as
            // well would break the sum checked at the end.
            gold = Account(profile).Gold;
            await FightUntilAsync(new BattleClient(connection, profile), step);
            connection.Abort();
        }

        // Back in: into the battle if it began, else the village, from where a new one begins.
        await using var again = await server.ConnectAsync();
        await again.HelloAsync(identity.Token(again.Audience));
        var back = await again.ExpectAsync(TestClient.ChangedProfileKinds);
        // The message after the profile tells where the account stands: "VA" for the village, "FS"
        // for a battle still running.
        var last = await again.ReceiveAsync();
        Assert.True(last.HasValue, $"The server closed the sign-in after a drop at \"{BattleStepNames[step]}\".");
        var player = new BattleClient(again, back);
        if (TestClient.Kind(last.Value) == "VA")
        {
            await player.OpenFightAsync();
        }
        else
        {
            Assert.Equal("FS", TestClient.Kind(last.Value));
            // The battle already exists here, so it is loaded and not asked for again.
            await player.LoadAsync();
        }

        await again.SendAsync("GCHEATWIN", null);
        var end = await player.PlayToEndAsync();
        Assert.True(end.Won);
        var after = Account(await again.ExpectAsync(TestClient.ChangedProfileKinds));
        // An exact sum: with 100 gold before and a reward of 20, both 100 and 140 would fail.
        Assert.Equal(gold + end.Rewards.Gold, after.Gold);

        // Paid once: a further sign-in finds the same gold, in the village.
        await using var later = await server.ConnectAsync();
        await later.HelloAsync(identity.Token(later.Audience));
        Assert.Equal(after.Gold, Account(await later.ExpectAsync(TestClient.ProfileKinds)).Gold);
    }

    /// <summary>
    /// Relies on the account message being first in the list.
    /// </summary>
    private static AccountInfo Account(IReadOnlyList<JsonElement> profile) =>
        TestClient.Read<AccountMessage>(profile[0], AccountMessage.TryRead).Account;

    /// <summary>
    /// Each check comes after its step's action, so step N has done everything up to N and nothing
    /// beyond it.
    /// </summary>
    private static async Task OpenUntilAsync(TestClient connection, DeviceIdentity identity, string nickname, int step)
    {
        if (step == 0)
        {
            return;
        }

        await connection.ExpectAsync("HC");
        if (step == 1)
        {
            return;
        }

        // The sign-in is built as text here, and not through HelloAsync, so that step 2 can cut it
        // in half.
        var hello = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["msgHeader"] = "HC",
            ["google_id"] = identity.Token(connection.Audience),
            ["version"] = MessageValue.ClientVersion.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        if (step == 2)
        {
            await connection.SendPartAsync(Encoding.UTF8.GetBytes(hello[..(hello.Length / 2)]));
            return;
        }

        await connection.SendAsync(hello);
        if (step == 3)
        {
            return;
        }

        await connection.ExpectAsync("CA");
        if (step == 4)
        {
            return;
        }

        // Step 5 returns without reading the answer, so the drop can fall before, during or after
        // the creation.
        await connection.SendAsync("CC", new { nickname, start_hero = 1 });
        if (step == 5)
        {
            return;
        }

        // Step 6 reads one profile message and leaves the others unread when the connection is
        // cut.
        await connection.ExpectAsync("AD");
    }

    /// <summary>
    /// Works like OpenUntilAsync, for a player who already has a character. Step 0 does not wait
    /// for the answer, so the battle may or may not have begun at the drop.
    /// </summary>
    private static async Task FightUntilAsync(BattleClient player, int step)
    {
        var connection = player.Connection;
        await connection.SendAsync("FS", new { type = "TEST", map_id = 1 });
        if (step == 0)
        {
            return;
        }

        await connection.ExpectAsync("FS");
        if (step == 1)
        {
            return;
        }

        // Steps 2 and 3 are side branches: what they send is not part of the way to later steps,
        // which go from "FS" straight to LoadAsync. The text here stops inside the header's value,
        // so it is not yet valid JSON.
        if (step == 2)
        {
            await connection.SendPartAsync(Encoding.UTF8.GetBytes("{\"msgHeader\":\"GC"));
            return;
        }

        if (step == 3)
        {
            // Sends the loaded request without waiting for any reply, unlike step 4, which returns
            // after LoadAsync has finished.
            await connection.SendAsync(new HeaderOnlyRequest(MessageKind.ClientLoaded).Write());
            return;
        }

        await player.LoadAsync();
        if (step == 4)
        {
            return;
        }

        await player.PlaceAllAsync();
        if (step == 5)
        {
            return;
        }

        await connection.SendAsync("GSR", new { ready = true });
        if (step == 6)
        {
            return;
        }

        // Step 7 waits for the first turn, so the drop hits a battle under way.
        await player.NextAsync("GST");
    }
}
