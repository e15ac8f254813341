/*
 * Pins the numbers behind the rule enums, which are exchanged with the server as integers. Each
 * row lists an enum's values beside their numbers, and one test checks the row in both directions.
 */
namespace Ninefold.Rules.Tests;

public sealed class EnumerationTests
{
    public static TheoryData<Enum[], int[]> Numbers => new()
    {
        { [Rarity.BLUE, Rarity.PURPLE, Rarity.RED, Rarity.GOLD], [1, 2, 3, 4] },
        { [UnitType.Rock, UnitType.Paper, UnitType.Scissor], [1, 2, 3] },
        { [ItemType.POTION, ItemType.SWORD], [0, 1] },
        { [ItemSlot.EMPTY, ItemSlot.SWORD], [-1, 0] },
        {
            [SpellEffect.Asleep, SpellEffect.ShortSighted, SpellEffect.Paralyzed, SpellEffect.Blind, SpellEffect.Silenced, SpellEffect.Charmed, SpellEffect.Poisoned, SpellEffect.Burning, SpellEffect.Frozen],
            [0, 1, 2, 3, 4, 5, 6, 7, 8]
        },
        { [ApplyRange.Single, ApplyRange.Linear, ApplyRange.AoE, ApplyRange.All], [0, 1, 2, 3] },
        { [SpellKind.Damage, SpellKind.Heal], [1, 2] },
        { [TeamID.BLUE, TeamID.RED, TeamID.NEUTRAL], [0, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Every_value_has_the_number_the_server_sends_and_there_are_no_others(Enum[] values, int[] numbers)
    {
        Assert.Equal(numbers, values.Select(Convert.ToInt32));
        // Catches a value added to the enum but not to the table. The enum's type is taken from
        // the first entry, so a row must not be empty or mix enums.
        Assert.Equal(values.Length, Enum.GetValues(values[0].GetType()).Length);
    }
}
