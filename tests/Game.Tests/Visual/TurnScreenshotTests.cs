using Ninefold.Game.Content.Prefabs.UI;
using Ninefold.Game.Scripts.Battle;
using Ninefold.Platform.Widgets;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Visual;

/// <summary>
/// Screenshots of the header as turns change: whose turn it is in the side's colour, the turn number with the turns
/// left, and the countdown, drawn by the battle screen from the server's "GST".
/// </summary>
public sealed class TurnScreenshotTests
{
    [VisualFact]
    public void A_turn_start_shows_the_banner_and_the_header_says_your_turn_with_the_turns_left()
    {
        var picture = BattleScreenshotTests.Shoot("battle-turn-start.png", dev: false, battle =>
        {
            Prepare(battle);
            battle.Send("{\"msgHeader\":\"GST\",\"turnTime\":30,\"turn\":1,\"turns_left\":29}");
            Assert.Equal(("Your turn", "Turn 1 \u00b7 29 left"), Header(battle));
            battle.Wait(0.6);
        });

        Assert.True(BattleScreenshotTests.Count(picture, 480, 14, 720, 56, IsTeamBlue) > 300, "The header does not say whose turn it is in the player's colour.");
        Assert.True(BattleScreenshotTests.Count(picture, 380, 280, 900, 380, IsGold) > 1200, "The turn banner is not shown.");
    }

    [VisualFact]
    public void The_opponents_turn_says_so_in_the_header_in_the_opponents_colour()
    {
        var picture = BattleScreenshotTests.Shoot("battle-opponent-turn.png", dev: false, battle =>
        {
            Prepare(battle);
            battle.Send("{\"msgHeader\":\"GST\",\"turnTime\":30,\"turn\":1,\"turns_left\":29}");
            battle.Send("{\"msgHeader\":\"GST\",\"turnTime\":30,\"turn\":2,\"turns_left\":28}");
            Assert.Equal(("Opponent's turn", "Turn 2 \u00b7 28 left"), Header(battle));
            battle.Wait(2.5);
        });

        Assert.True(BattleScreenshotTests.Count(picture, 480, 14, 720, 56, IsTeamRed) > 300, "The header does not say it is the opponent's turn in the opponent's colour.");
        Assert.True(BattleScreenshotTests.Count(picture, 480, 14, 720, 56, IsTeamBlue) < 20, "The header still shows the player's colour.");
    }

    private static void Prepare(LiveBattle battle)
    {
        battle.AllLoaded();
        battle.Place(0, 1, 2);
        battle.Place(1, 0, 0);
        battle.Opponent(900, 4, 7, 2);
        battle.Opponent(901, 6, 7, 3);
        battle.OpponentReady();
        battle.Click(BattlefieldTemplate.DoneButtonPath);
    }

    private static (string Whose, string Count) Header(LiveBattle battle) =>
        (battle.Battle.turnText!.Text, battle.Battle.SceneObject.Find(BattlefieldTemplate.TurnCountPath)!.GetComponent<TextLabel>()!.Text);

    private static bool IsTeamBlue((byte R, byte G, byte B) c) => c.B > 170 && c.B > c.R + 80 && c.G > 100;

    private static bool IsTeamRed((byte R, byte G, byte B) c) => c.R > 170 && c.R > c.G + 80 && c.R > c.B + 80;

    private static bool IsGold((byte R, byte G, byte B) c) => c.R > 180 && c.G > 140 && c.B < 140;
}
