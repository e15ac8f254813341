/*
 * Checks how GameServerOptions.FromConfiguration turns text values into times and limits. Names
 * that are given replace the defaults, names left out keep them, and a value that cannot be read
 * or is out of range throws a FormatException naming the key.
 */
using Microsoft.Extensions.Configuration;

using Ninefold.Server.Hosting;

namespace Ninefold.Server.Tests.Battles;

/// <summary>The battle settings read from configuration, as the server's command line gives them.</summary>
public sealed class BattleSettingsTests
{
    [Fact]
    public void The_battle_times_and_limits_are_read_by_name_and_keep_their_defaults_otherwise()
    {
        var options = GameServerOptions.FromConfiguration(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["TurnTimeMilliseconds"] = "1500",
            ["ComputerThinkTimeMilliseconds"] = "20",
            ["MaximumHeroesPerSide"] = "3",
            ["TutorialBattle"] = "false",
            ["TurnLimit"] = "12",
            ["ComputerActionPauseMilliseconds"] = "0",
        }).Build());

        // A pause of 0 is allowed and means no pause, while a turn time or turn limit of 0 is
        // refused in the test below.
        Assert.Equal((12, TimeSpan.Zero), (options.TurnLimit, options.ComputerActionPause));
        Assert.Equal((30, TimeSpan.FromSeconds(0.6)), (new GameServerOptions().TurnLimit, new GameServerOptions().ComputerActionPause));

        // The first four values come from the configuration; the last three were not given, so
        // they are defaults.
        Assert.Equal(
            (TimeSpan.FromMilliseconds(1500), TimeSpan.FromMilliseconds(20), 3, false, TimeSpan.FromSeconds(30), 3, TimeSpan.FromSeconds(20)),
            (options.TurnTime, options.ComputerThinkTime, options.MaximumHeroesPerSide, options.TutorialBattle, options.PreparationTime, options.MissedTurnsToForfeit, options.ArenaWaitTime));
    }

    /// <summary>
    /// Each row holds a single bad setting, so the key in the message can only be the one at fault.
    /// The numbers lie just past a bound, and "many" is no number.
    /// </summary>
    [Theory]
    [InlineData("TurnTimeMilliseconds", "0")]
    [InlineData("MaximumHeroesPerSide", "11")]
    [InlineData("StoryMaps", "many")]
    [InlineData("TurnLimit", "0")]
    [InlineData("ComputerActionPauseMilliseconds", "-1")]
    public void A_battle_setting_out_of_its_range_names_itself(string key, string value)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [key] = value }).Build();
        Assert.Contains(key, Assert.Throws<FormatException>(() => GameServerOptions.FromConfiguration(configuration)).Message, StringComparison.Ordinal);
    }
}
