using System.Text.Json;

using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Scene;
using Ninefold.Rules.Messages;
using Ninefold.Server.Connections;
using Ninefold.Testing;

namespace Ninefold.Contract.Tests.Support;

/// <summary>
/// The game's start-up scene on the shared headless host, connected through a fake connection: the test hands it the
/// server's text as received frames and takes what it sent, and reads a sent text the way the server's router does.
/// </summary>
public sealed class ContractGame : IDisposable
{
    private readonly GameHost _game = new(new GameHostOptions { Connections = new FakeConnectionFactory(), FolderPrefix = "ninefold-contract-" });

    /// <summary>Starts the game headless, runs its first frame and connects the client.</summary>
    public ContractGame()
    {
        try
        {
            // A token shaped like a real one, so what the server's reader takes from it is the text the client sent.
            _game.SignIn.Token = "eyJhbGciOiJFUzI1NiJ9.eyJzdWIiOiJ0ZXN0In0.c2ln";
            _game.RunFrames(1);
            Connection = _game.ConnectFake();
        }
        catch
        {
            _game.Dispose();
            throw;
        }
    }

    /// <summary>The sign-in the game was given.</summary>
    public FakeSignIn SignIn => _game.SignIn;

    /// <summary>The client's connection, open.</summary>
    public FakeConnection Connection { get; }

    /// <summary>The headless host.</summary>
    public HeadlessHost Host => _game.Host;

    /// <summary>The client object.</summary>
    public Client Client => _game.Client;

    /// <summary>The panel manager.</summary>
    public UIManager Manager => _game.Manager;

    /// <summary>The engine.</summary>
    public Engine Engine => _game.Engine;

    /// <summary>The texts of the message boxes on screen, oldest first (after their set-up).</summary>
    public IReadOnlyList<string> MessageTexts => _game.MessageTexts;

    /// <summary>Hands the server's messages to the client as received frames and runs the frame that dispatches them.</summary>
    public void Receive(params IEnumerable<string> messages)
    {
        foreach (var message in messages)
        {
            Connection.Receive(message);
        }

        Host.RunFrames(1);
    }

    /// <summary>Calls a client operation and returns the one text it sent.</summary>
    public string SentBy(Action send)
    {
        var before = Connection.Sent.Count;
        send();
        var sent = Connection.Sent.Skip(before).ToList();
        return sent.Count == 1 ? sent[0] : throw new InvalidOperationException($"The operation sent {sent.Count} messages.");
    }

    /// <summary>
    /// Reads a text as the server does: a JSON object with a string "msgHeader", then the router's reader of that
    /// kind. Returns the kind and the request value (none when the reader refuses it).
    /// </summary>
    public static (string Kind, object? Request) ReadAsServer(string text)
    {
        using var document = JsonDocument.Parse(text);
        var message = document.RootElement;
        Assert.Equal(JsonValueKind.Object, message.ValueKind);
        Assert.True(HeaderOnlyRequest.TryRead(message, out var header), "The message has no string kind.");
        var kind = header.Kind;
        Assert.True(RequestHandlers.Readers.TryGetValue(kind, out var read), $"The server takes no \"{kind}\".");
        return (kind, read(message));
    }

    /// <inheritdoc />
    public void Dispose() => _game.Dispose();
}
