using System.Numerics;

using BenchmarkDotNet.Attributes;

using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Testing;

namespace Ninefold.Benchmarks;

/// <summary>
/// Builds outgoing messages through the game's senders and the client object with the network left out: the client's
/// connection is a sink that keeps the last text. A message is expected to allocate no more than its own text.
/// </summary>
[MemoryDiagnoser]
public class OutgoingMessageBenchmarks
{
    private readonly PlayerHero _hero = new() { id = 12, owner_id = 40312 };
    private readonly HelloConnect _hello = new() { version = "102" };
    private GameHost? _game;
    private FakeConnection? _sink;

    /// <summary>The size in bytes of a string object of the given length on a 64-bit runtime.</summary>
    public static long StringBytes(int length) => (22 + (2L * length) + 7) & ~7L;

    /// <summary>Starts the game headless with its client connected to the sink and gives the greeting answer a token of a real token's length.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _game = BenchmarkGame.Start(new FakeConnectionFactory { KeepEveryText = false });
        _sink = _game.ConnectFake();
        if (_sink.State != Ninefold.Platform.Networking.WebSocketState.Open)
        {
            throw new InvalidOperationException("The client did not connect to the sink.");
        }

        _hello.google_id = string.Concat(Enumerable.Repeat("eyJhbGciOiJSUzI1NiIsImtpZCI6Ij", 30));
    }

    /// <summary>Frees the game.</summary>
    [GlobalCleanup]
    public void Cleanup() => _game?.Dispose();

    /// <summary>"GAM": three integers.</summary>
    [Benchmark]
    public string MoveUnit()
    {
        ClientSend.MoveUnit(12, 3, 5);
        return _sink!.LastSent;
    }

    /// <summary>"GAS": four integers.</summary>
    [Benchmark]
    public string Attack()
    {
        ClientSend.Attack(12, 104, 6, 2);
        return _sink!.LastSent;
    }

    /// <summary>"GSP": two integers and two whole-number floats.</summary>
    [Benchmark]
    public string SetPrepCharacters()
    {
        ClientSend.SetPrepCharacters(_hero, new Vector2(0, 4));
        return _sink!.LastSent;
    }

    /// <summary>"SF": an integer and two fractional floats.</summary>
    [Benchmark]
    public string SetFormation()
    {
        ClientSend.SetFormation(_hero, new Vector2(-1.25f, 0.1f));
        return _sink!.LastSent;
    }

    /// <summary>"CC": a nickname with a non-ASCII letter and an integer.</summary>
    [Benchmark]
    public string SendCreateCharacter()
    {
        ClientSend.SendCreateCharacter(1, "Zoë the Brave");
        return _sink!.LastSent;
    }

    /// <summary>"GET": the kind alone.</summary>
    [Benchmark]
    public string EndTurn()
    {
        ClientSend.EndTurn();
        return _sink!.LastSent;
    }

    /// <summary>"HC": the answer to the greeting with a 900-character token.</summary>
    [Benchmark]
    public string HelloConnect() => _hello.Serialize();
}
