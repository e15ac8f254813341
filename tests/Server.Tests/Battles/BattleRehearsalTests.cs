using Ninefold.Server.Battles;

using static Ninefold.Server.Tests.Battles.BattleFixture;

namespace Ninefold.Server.Tests.Battles;

/// <summary>The battle the server plays against itself as it starts.</summary>
public sealed class BattleRehearsalTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(10)]
    public void The_computer_plays_itself_to_the_end_with_any_number_of_heroes_a_side(int heroesPerSide) =>
        Assert.True(BattleRehearsal.Play(Catalog, heroesPerSide));
}
