/*
 * Pins the number behind each ActionState and TileObjState value, so that reordering, inserting or
 * dropping a member fails here.
 */
using Ninefold.Game.Scripts.Battle;

namespace Ninefold.Game.Tests.Battle;

public sealed class BattleEnumerationTests
{
    public static TheoryData<Enum[], int[]> Numbers => new()
    {
        { [ActionState.Preparation, ActionState.TeamBlue, ActionState.TeamRed, ActionState.TeamNeutral, ActionState.End], [0, 1, 2, 3, 4] },
        { [TileObjState.None, TileObjState.Moving, TileObjState.Attacking, TileObjState.Pending], [0, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Every_battle_screen_state_has_its_number_and_there_are_no_others(Enum[] values, int[] numbers)
    {
        Assert.Equal(numbers, values.Select(Convert.ToInt32));
        // The numbers alone would miss an added member, so the row's length is also compared with
        // the enum's own count.
        Assert.Equal(values.Length, Enum.GetValues(values[0].GetType()).Length);
    }
}
