using System.Net.WebSockets;
using System.Text.Json;

using Ninefold.Rules.Messages;
using Ninefold.Server.Tests.Battles;
using Ninefold.Server.Tests.Support;

namespace Ninefold.Server.Tests.Faults;

/// <summary>
/// The server process killed without warning while players write to their accounts and fight: after a restart on the
/// same database every change a player was told of is there, and everyone signs in again to the village.
/// </summary>
public sealed class ServerKillTests
{
    private const int Writers = 6;
    private const int Fighters = 3;

    // Each writer's acknowledgements before the kill: enough that the kill falls among a stream of writes.
    private const int AcknowledgedBeforeKill = 5;

    private static readonly Dictionary<string, string> Settings = new()
    {
        ["Cheats"] = "true",
        ["TutorialBattle"] = "false",
        ["ComputerActionPauseMilliseconds"] = "0",
        ["AdRewardsPerDay"] = "1000",
        ["SignInsPerAddressPerMinute"] = "1000",
        ["MessagesPerSecond"] = "1000",
        ["MessageBurst"] = "1000",
    };

    [Fact]
    public async Task A_server_killed_among_writes_and_battles_keeps_every_acknowledged_change_and_lets_everyone_back_in()
    {
        await using var server = await StandaloneServer.StartAsync(Settings);
        var identities = Enumerable.Range(0, Writers + Fighters + 1).Select(_ => new DeviceIdentity()).ToList();
        try
        {
            // One player wins a battle and is told its reward before the kill.
            var winner = identities[^1];
            int rewardedGold;
            await using (var connection = await TestClient.ConnectAsync(server.Story))
            {
                var profile = await connection.CreateAsync(winner, "Winner");
                var battle = new BattleClient(connection, profile);
                await battle.OpenFightAsync();
                await connection.SendAsync("GCHEATWIN", null);
                var end = await battle.PlayToEndAsync();
                Assert.True(end.Won);
                rewardedGold = Account(profile).Gold + end.Rewards.Gold;
            }

            // Writers claim rewards one after the other, each remembering the diamonds its last answer showed; fighters
            // sit in a battle against the computer.
            var writers = new List<Writer>();
            for (var i = 0; i < Writers; i++)
            {
                writers.Add(await Writer.StartAsync(server.Story, identities[i], $"Writer {i}"));
            }

            var fighters = new List<TestClient>();
            for (var i = 0; i < Fighters; i++)
            {
                var connection = await TestClient.ConnectAsync(server.Story);
                fighters.Add(connection);
                await new BattleClient(connection, await connection.CreateAsync(identities[Writers + i], $"Fighter {i}")).OpenFightAsync();
            }

            var loops = writers.Select(w => w.RunAsync()).ToList();
            await Task.WhenAll(writers.Select(w => w.Acknowledged(AcknowledgedBeforeKill)));
            await server.KillAsync();
            await Task.WhenAll(loops);

            await server.RestartAsync();
            foreach (var writer in writers)
            {
                var diamonds = Account(await SignInAsync(server, writer.Identity)).Diamonds;

                // The write in flight at the kill may or may not have been committed; none before it is missing.
                Assert.True(
                    diamonds == writer.LastDiamonds || diamonds == writer.LastDiamonds + writer.DiamondsPerClaim,
                    $"{writer.Identity.AccountKey} was last told of {writer.LastDiamonds} diamonds but holds {diamonds}.");
            }

            for (var i = 0; i < Fighters; i++)
            {
                await SignInAsync(server, identities[Writers + i]);
            }

            Assert.Equal(rewardedGold, Account(await SignInAsync(server, winner)).Gold);
            foreach (var writer in writers)
            {
                await writer.DisposeAsync();
            }

            foreach (var fighter in fighters)
            {
                await fighter.DisposeAsync();
            }
        }
        finally
        {
            identities.ForEach(i => i.Dispose());
        }
    }

    private static AccountInfo Account(IReadOnlyList<JsonElement> profile) =>
        TestClient.Read<AccountMessage>(profile.First(m => TestClient.Kind(m) == "AD"), AccountMessage.TryRead).Account;

    // A sign-in after the restart lands in the village with the whole profile, whatever the account was doing.
    private static async Task<IReadOnlyList<JsonElement>> SignInAsync(StandaloneServer server, DeviceIdentity identity)
    {
        await using var connection = await TestClient.ConnectAsync(server.Story);
        await connection.HelloAsync(identity.Token(connection.Audience));
        var profile = await connection.ExpectAsync(TestClient.ProfileKinds);
        await connection.ExpectAliveAsync();
        return profile;
    }

    // One account claiming ad rewards back to back until its connection is cut.
    private sealed class Writer : IAsyncDisposable
    {
        private readonly TestClient _connection;
        private readonly TaskCompletionSource _enough = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _acknowledged;
        private int _wanted = int.MaxValue;

        private Writer(TestClient connection, DeviceIdentity identity, int diamonds)
        {
            _connection = connection;
            Identity = identity;
            LastDiamonds = diamonds;
        }

        public DeviceIdentity Identity { get; }

        public int LastDiamonds { get; private set; }

        public int DiamondsPerClaim { get; private set; }

        public static async Task<Writer> StartAsync(Uri story, DeviceIdentity identity, string nickname)
        {
            var connection = await TestClient.ConnectAsync(story);
            return new Writer(connection, identity, Account(await connection.CreateAsync(identity, nickname)).Diamonds);
        }

        public Task Acknowledged(int count)
        {
            lock (_enough)
            {
                _wanted = count;
                if (_acknowledged >= count)
                {
                    _enough.TrySetResult();
                }
            }

            return _enough.Task;
        }

        public async Task RunAsync()
        {
            try
            {
                while (true)
                {
                    await _connection.SendAsync("AdShopReward", null);
                    var answer = await _connection.ReceiveAsync();
                    if (answer is not { } first)
                    {
                        return;
                    }

                    var diamonds = TestClient.Read<AccountMessage>(first, AccountMessage.TryRead).Account.Diamonds;
                    DiamondsPerClaim = diamonds - LastDiamonds;
                    LastDiamonds = diamonds;
                    for (var rest = 1; rest < TestClient.ChangedProfileKinds.Length; rest++)
                    {
                        await _connection.ReceiveAsync();
                    }

                    lock (_enough)
                    {
                        if (++_acknowledged >= _wanted)
                        {
                            _enough.TrySetResult();
                        }
                    }
                }
            }
            catch (WebSocketException)
            {
                // The kill cut the connection.
            }
        }

        public ValueTask DisposeAsync() => _connection.DisposeAsync();
    }
}
