using System.Reflection;
using System.Text;
using System.Text.Json;

using BenchmarkDotNet.Attributes;

using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Diagnostics;
using Ninefold.Testing;

namespace Ninefold.Benchmarks;

/// <summary>
/// Hands a set of small server messages to the client's receive-to-handler dispatch, as the game does on a received
/// frame (with handlers that do nothing), next to a plain parse of the same received bytes. The log is set up as the
/// game sets it up: a log file open at the game's default level. Each benchmark handles the whole set once; the
/// reported times are per message.
/// </summary>
[MemoryDiagnoser]
public class DispatchBenchmarks
{
    /// <summary>The number of messages each benchmark handles.</summary>
    public const int MessageCount = 8;

    private static readonly string[] Texts =
    [
        """{"msgHeader":"GAM","hero_id":12,"x":3,"y":2}""",
        """{"msgHeader":"GST","turnTime":30}""",
        """{"msgHeader":"GAR","targetId":7,"action":1,"value":-12}""",
        """{"msgHeader":"MB","lblId":"Hello"}""",
        """{"msgHeader":"GAS","attackerId":3,"targetId":9,"damage":17,"critical":false}""",
        """{"msgHeader":"GSR","userId":"a81f","ready":true}""",
        """{"msgHeader":"GSC","unitId":21,"heroId":4,"x":0,"y":5,"team":1}""",
        """{"msgHeader":"SC","serverName":"Ninefold-1","maxPlayers":2}""",
    ];

    private readonly byte[][] _messages = [.. Texts.Select(Encoding.UTF8.GetBytes)];
    private GameHost? _game;
    private Action<byte[]> _dispatch = static _ => { };

    /// <summary>Builds the game's start-up scene headless, fills the handler registry and binds the dispatch method.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _game = BenchmarkGame.Start();

        // The game's own log settings: its file open at the default level, so the dispatch pays what it pays in play.
        Log.FileLevel = LogLevel.Info;
        Log.OpenFile(Path.Combine(_game.Home.Path, "dispatch.log"));
        var client = Client.Instance ?? throw new InvalidOperationException("The start-up scene has no client object.");
        const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var initialize = typeof(Client).GetMethod("InitializeClientData", Private)
            ?? throw new MissingMethodException(nameof(Client), "InitializeClientData");
        initialize.Invoke(client, null);
        if (Client.PacketHandlers is not { Count: > 0 } handlers)
        {
            throw new InvalidOperationException("The handler registry is empty.");
        }

        foreach (var text in Texts)
        {
            using var document = JsonDocument.Parse(text);
            var kind = document.RootElement.GetProperty("msgHeader").GetString()!;
            if (!handlers.ContainsKey(kind))
            {
                throw new InvalidOperationException($"No handler is registered for {kind}.");
            }

            // The dispatch is measured, not what a handler does: each kind gets a handler that does nothing.
            handlers[kind] = static _ => { };
        }

        var handleMessage = typeof(Client).GetMethod("HandleMessage", Private)
            ?? throw new MissingMethodException(nameof(Client), "HandleMessage");
        _dispatch = handleMessage.CreateDelegate<Action<byte[]>>(client);
    }

    /// <summary>Closes the log file and frees the engine.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        Log.CloseFile();
        _game?.Dispose();
    }

    /// <summary>Parses each message from its received bytes into a document and lets it go: the baseline.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = MessageCount)]
    public int PlainParseOfBytes()
    {
        var objects = 0;
        foreach (var message in _messages)
        {
            using var document = JsonDocument.Parse(message);
            objects += document.RootElement.ValueKind == JsonValueKind.Object ? 1 : 0;
        }

        return objects;
    }

    /// <summary>Hands each received message to the client's dispatch: check, parse, read the kind, log, call the handler.</summary>
    [Benchmark(OperationsPerInvoke = MessageCount)]
    public void Dispatch()
    {
        foreach (var message in _messages)
        {
            _dispatch(message);
        }
    }
}
