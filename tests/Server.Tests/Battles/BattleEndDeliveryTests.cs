using Microsoft.Extensions.DependencyInjection;

using Ninefold.Server.Battles;
using Ninefold.Server.Content;
using Ninefold.Server.Players;
using Ninefold.Server.Tests.Support;
using Ninefold.Testing;

using Orleans;

namespace Ninefold.Server.Tests.Battles;

/// <summary>
/// A battle's end is on its way to the player before the battle's step is over: the account hears of the end only
/// after it, so a next battle the account opens at once cannot show its start to the player before this end.
/// </summary>
public sealed class BattleEndDeliveryTests
{
    [Fact]
    public async Task The_step_that_ends_a_battle_returns_only_once_the_players_connection_has_taken_the_end()
    {
        await using var server = await TestServer.StartAsync();
        using var identity = new DeviceIdentity();
        await using (var client = await server.ConnectAsync())
        {
            await client.CreateAsync(identity, "Finisher");
        }

        var profile = (await server.Store.LoadProfileAsync(identity.AccountKey))!;
        var grains = server.Running.Services.GetRequiredService<IGrainFactory>();
        var catalog = server.Running.Services.GetRequiredService<GameContent>().Catalog;
        var connection = new SlowConnection();
        var reference = grains.CreateObjectReference<IPlayerConnection>(connection);
        try
        {
            var battle = grains.GetGrain<IBattleGrain>(Guid.NewGuid());
            var heroes = profile.Heroes.Select(h => new FighterHero(h.Id, h.TemplateId, h.Level, [h.Spell1, h.Spell2, h.Spell3, h.Spell4])).ToList();
            await battle.Open(1, new BattleSeat(identity.AccountKey, profile.Account.Id, reference, heroes), new BattleSeat(null, 0, null, StoryOpponents.For(1, catalog, 4)), story: true);

            await battle.Act(identity.AccountKey, reference, new CheatWinCommand());

            // The connection takes its time over the end; a battle that only sent it on its way would be back first.
            Assert.True(connection.EndTaken, "the battle's step returned before the connection had taken its end");
            Assert.False(await battle.Holds(identity.AccountKey));
        }
        finally
        {
            grains.DeleteObjectReference<IPlayerConnection>(reference);
        }
    }

    // A player's connection that is slow to take the end of a battle, as one on a busy silo can be.
    private sealed class SlowConnection : IPlayerConnection
    {
        private volatile bool _endTaken;

        public bool EndTaken => _endTaken;

        public Task End(SessionEnded ended) => Task.CompletedTask;

        public Task Drained() => Task.CompletedTask;

        public Task Battle(IReadOnlyList<BattleUpdate> updates) => Take(updates);

        public Task Battle(Guid battle, int sequence, IReadOnlyList<BattleUpdate> updates) => Take(updates);

        public Task BattleEnd(Guid battle, int sequence, IReadOnlyList<BattleUpdate> updates) => Take(updates);

        private async Task Take(IReadOnlyList<BattleUpdate> updates)
        {
            if (updates.Any(u => u is BattleEnded))
            {
                await Task.Delay(TimeSpan.FromMilliseconds(300));
                _endTaken = true;
            }
        }
    }
}
