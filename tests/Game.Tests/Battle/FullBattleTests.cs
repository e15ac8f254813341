/*
 * Plays one battle from sign-in to the return to the village, with a scripted server at the other
 * end of the connection. The test takes the server's part: it reads what the client sends, checks
 * it, and answers with hand-written messages. The client asks and the server decides, so units
 * appear, walk and lose health once the server's message has come in. As messages arrive over a
 * connection, the steps wait with RunUntil for their effect, and their order matters, since each
 * builds on the state left by the one before.
 */
using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Headless;
using Ninefold.Rules;
using Ninefold.Rules.Geometry;
using Ninefold.Rules.Messages;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Battle;

public sealed class FullBattleTests
{
    /// <summary>
    /// The account's id, 42, comes back as the owner in the placement requests below.
    /// </summary>
    private const string Account = "{\"msgHeader\":\"AD\",\"account\":{\"id\":42,\"nickname\":\"Ilka\",\"level\":2}}";

    [Fact]
    public async Task A_whole_battle_against_a_scripted_server_from_the_fight_order_to_the_village()
    {
        await using var server = await ScriptedGameServer.StartAsync();
        var audio = new RecordingAudioDevice();
        using var game = new GameHost(new GameHostOptions
        {
            Audio = audio,
        });
        game.SignIn.Token = "header.payload.signature";
        game.RunFrames();
        game.ConnectTo(server);
        var session = await server.NextSessionAsync();
        Assert.StartsWith("{\"msgHeader\":\"HC\"", game.NextFromClient(session), StringComparison.Ordinal);
        await session.SendAsync(Account);
        await session.SendAsync(BattleFixture.HeroList);
        await session.SendAsync("{\"msgHeader\":\"VA\"}");
        game.RunUntil(() => game.Manager.currentMain is Village, "the village");

        await session.SendAsync("{\"msgHeader\":\"FS\",\"map_id\":1}");
        Assert.Equal("{\"msgHeader\":\"GCL\"}", game.NextFromClient(session));
        var battle = BattleManager.Instance!;
        Assert.Same(battle, game.Manager.currentMain);

        await session.SendAsync("{\"msgHeader\":\"GSL\",\"state\":1}");
        game.RunUntil(() => battle.started, "all loaded");
        game.RunFrames(2);
        var cards = battle.prepHeroItems;
        game.Drag(game.Host.ScreenRectOf(cards[0].SceneObject)!.Value.Center, game.Engine.ScreenOf(new GridPoint(0, 1)));
        // Dropping a card just sends a request; the unit is placed when the server's GPC message
        // answers it.
        Assert.Equal(new PrepPlacementRequest(42, 101, 0, 1).Write(), game.NextFromClient(session));
        game.Drag(game.Host.ScreenRectOf(cards[1].SceneObject)!.Value.Center, game.Engine.ScreenOf(new GridPoint(1, 3)));
        // Spelled out as text, unlike the first placement, to pin the wire format itself:
        // coordinates go out with a decimal, as 1.0 and 3.0.
        Assert.Equal("{\"msgHeader\":\"GSP\",\"owner_id\":42,\"hero_id\":102,\"x\":1.0,\"y\":3.0}", game.NextFromClient(session));

        await session.SendAsync("{\"msgHeader\":\"GPC\",\"hero_id\":101,\"x\":0,\"y\":1,\"stats\":{\"health\":100,\"attack\":12,\"shield\":4,\"movement\":3}}");
        await session.SendAsync("{\"msgHeader\":\"GPC\",\"hero_id\":102,\"x\":1,\"y\":3,\"stats\":{\"health\":80,\"attack\":8,\"shield\":2,\"movement\":2}}");
        await session.SendAsync("{\"msgHeader\":\"GSC\",\"hero_info\":{\"id\":900,\"owner_id\":77,\"template\":\"2\",\"level\":4,\"spells\":{\"1\":2},\"stats\":{\"health\":100,\"attack\":9,\"shield\":3,\"movement\":2}},\"x\":7,\"y\":1}");
        // The opponent's unit was sent last, so once it is there both of the player's placements
        // have been handled too.
        game.RunUntil(() => battle.battleMap!.units[TeamID.RED].Count == 1, "the opponent's unit");
        Assert.All(cards, c => Assert.True(c.disabled));
        Assert.Equal(2, battle.battleMap!.units[TeamID.BLUE].Count);

        game.Click("UIRoot/MainLayer/Battlefield/UI/ActionBar/Preparation/DoneBtn");
        Assert.Equal("{\"msgHeader\":\"GSR\",\"ready\":true}", game.NextFromClient(session));
        await session.SendAsync("{\"msgHeader\":\"GSR\",\"ready\":true}");
        // The first GST starts the player's turn; the one sent after the attack passes the turn to
        // red.
        await session.SendAsync("{\"msgHeader\":\"GST\",\"turnTime\":30}");
        game.RunUntil(() => battle.state == ActionState.TeamBlue, "the first turn");
        Assert.Equal("Your turn", battle.turnText!.Text);

        var hero = battle.battleMap.GetFieldHeroById(101)!;
        game.ClickAt(game.Engine.ScreenOf(new GridPoint(0, 1)));
        Assert.Equal(TileObjState.Moving, battle.currentState);
        game.ClickAt(game.Engine.ScreenOf(new GridPoint(2, 1)));
        Assert.Equal(new MoveUnitRequest(101, 2, 1).Write(), game.NextFromClient(session));
        // The click has sent the request, yet the hero stays where it was until the server's GAM
        // message orders the walk.
        Assert.Equal(new Vector2(0, 1), hero.hero!.location);
        await session.SendAsync("{\"msgHeader\":\"GAM\",\"hero_id\":101,\"x\":2,\"y\":1}");
        // The start has to be awaited first: before the message arrives the hero isn't moving
        // either, so waiting for the end alone would succeed at once.
        game.RunUntil(() => hero.isMoving, "the walk");
        game.RunUntil(() => !hero.isMoving, "the walk's end");
        Assert.Equal(new Vector2(2, 1), hero.hero.location);
        Assert.Same(hero, battle.selectedHero);

        game.RunFrames();
        game.Click("UIRoot/MainLayer/Battlefield/UI/ActionBar/Action/SelectedHeroInfo/Spells/Slot1");
        Assert.Equal(TileObjState.Attacking, battle.currentState);
        // The pointer is moved and a frame run before the click, so that the aimed tile is worked
        // out and can be checked on its own.
        game.Host.MovePointer(game.Engine.ScreenOf(new GridPoint(4, 1)));
        game.RunFrames();
        Assert.Equal([new GridPoint(4, 1)], battle.battleMap._attackingTiles);
        game.ClickAt(game.Engine.ScreenOf(new GridPoint(4, 1)));
        Assert.Equal(new AttackRequest(101, 1, 4, 1).Write(), game.NextFromClient(session));
        await session.SendAsync("{\"msgHeader\":\"GAS\",\"hero_id\":101,\"spell_id\":1,\"x\":4,\"y\":1}");
        await session.SendAsync("{\"msgHeader\":\"GAR\",\"targetId\":900,\"action\":1,\"value\":-30}");
        var enemy = battle.battleMap.GetFieldHeroById(900)!;
        // A value of -30 takes the enemy from 100 to 70, and the same number must float up as
        // text.
        game.RunUntil(() => enemy.hero!.Stats.health == 70, "the health change");
        Assert.True(hero.hasAttacked && hero.hasMoved);
        Assert.Equal("-30", Assert.Single(battle.SceneObject.GetComponentsInChildren<FloatText>()).text);

        await session.SendAsync("{\"msgHeader\":\"GST\",\"turnTime\":30}");
        await session.SendAsync("{\"msgHeader\":\"GAM\",\"hero_id\":900,\"x\":6,\"y\":1}");
        // Asks for the new place as well as for standing still, since the unit also stands still
        // before its walk begins.
        game.RunUntil(() => enemy.hero!.location == new Vector2(6, 1) && !enemy.isMoving, "the opponent's walk");
        Assert.Equal(ActionState.TeamRed, battle.state);

        await session.SendAsync("{\"msgHeader\":\"GEG\",\"win\":true}");
        game.RunUntil(() => game.Scene.FindAll<EndOfGamePvE>().Count == 1, "the end-of-game panel");
        var panel = game.Scene.FindAll<EndOfGamePvE>()[0];
        Assert.Equal("EndOfGame", panel.SceneObject.Name);
        Assert.Equal("Test Game", panel.chapterLbl!.Text);
        game.RunFrames();
        panel.continueBtn!.Click();
        game.RunUntil(() => game.Manager.currentMain is Village, "back in the village");
        // Gives the closed battle one more frame to be destroyed before the scene is searched for
        // its remains.
        game.RunFrames();
        Assert.Null(BattleManager.Instance);
        Assert.Empty(game.Scene.FindAll<FieldHero>());
        Assert.Null(game.Scene.Find("Stage"));
        game.RunUntil(() => LastMusic(audio) == "Sounds/BGM/bgm_hol", "the village's music after the battle's");
        Assert.Contains(audio.Calls, c => c.Contains("Sounds/BGM/bgm_guild", StringComparison.Ordinal));
    }

    /// <summary>
    /// Finds the latest "start" call for background music and returns its third space-separated
    /// word, the sound's path; gives null when no such call was recorded.
    /// </summary>
    private static string? LastMusic(RecordingAudioDevice audio) =>
        audio.Calls.LastOrDefault(c => c.StartsWith("start ", StringComparison.Ordinal) && c.Contains("Sounds/BGM/", StringComparison.Ordinal))?.Split(' ')[2];
}
