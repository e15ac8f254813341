using System.Globalization;
using System.Text;
using System.Text.Json;

using BenchmarkDotNet.Attributes;

using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Diagnostics;
using Ninefold.Testing;

namespace Ninefold.Benchmarks;

/// <summary>Parses a hero list of 50 heroes into the profile, as the handler of "HL" does on arrival.</summary>
[MemoryDiagnoser]
public class HeroListBenchmarks
{
    /// <summary>The number of heroes in the message.</summary>
    public const int HeroCount = 50;

    private GameHost? _game;
    private string _message = string.Empty;

    /// <summary>Builds the game headless with a profile and the message.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _game = BenchmarkGame.Start();
        ClientHandle.Welcome(JsonElement.Parse("{\"msgHeader\":\"HC\"}"));
        var text = new StringBuilder("{\"msgHeader\":\"HL\",\"heroes\":[");
        for (var i = 0; i < HeroCount; i++)
        {
            text.Append(i == 0 ? string.Empty : ",");
            text.Append(CultureInfo.InvariantCulture, $"{{\"id\":{1000 + i},\"template_id\":{1 + (i % 9)},\"owner_id\":42,\"level\":{1 + (i % 30)},\"xp\":{i * 17},");
            text.Append(CultureInfo.InvariantCulture, $"\"aptitude\":{i % 5},\"hat\":0,\"cape\":0,\"amulett\":0,\"shoes\":0,\"spell1\":{1 + (i % 12)},\"spell2\":{(i % 3 == 0 ? 0 : 1 + ((i + 5) % 12))},\"spell3\":0,\"spell4\":0}}");
        }

        _message = text.Append("]}").ToString();
        ClientHandle.UpdateHeroList(JsonElement.Parse(_message));
        if (Client.Instance?.me?.heroes?.Count != HeroCount)
        {
            throw new InvalidOperationException("The hero list did not parse.");
        }
    }

    /// <summary>Frees the engine and restores the log.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _game?.Dispose();
    }

    /// <summary>One "HL" message of 50 heroes into the profile.</summary>
    [Benchmark]
    public void ParseHeroList() => ClientHandle.UpdateHeroList(JsonElement.Parse(_message));
}
