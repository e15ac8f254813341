using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Scene;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.VillageScreen;

/// <summary>
/// A signed-in game whose server is played by the test through a fake connection: it sends the profile, the level
/// table and the plots, then "VA", and the village opens as on the real server.
/// </summary>
internal sealed class VillageScene : IDisposable
{
    /// <summary>Three plots: open with a building, open and empty, locked.</summary>
    public const string ThreePlots = "{\"msgHeader\":\"PovertyInfo\",\"povertyInfos\":[{\"name\":\"Square\",\"unlocked\":true,\"building_id\":1},{\"name\":\"Meadow\",\"unlocked\":true},{\"name\":\"Hill\",\"unlocked\":false}]}";

    public VillageScene(string plots = ThreePlots, Vector2? window = null)
    {
        Game = new GameHost(new FakeConnectionFactory());
        if (window is { } size)
        {
            Game.Host.Backend.WindowSize = size;
        }

        Game.RunFrames();
        Connection = Game.ConnectFake();
        Send("{\"msgHeader\":\"HC\"}");
        Send("{\"msgHeader\":\"AD\",\"account\":{\"id\":42,\"nickname\":\"Ilka\",\"level\":1,\"xp\":120,\"gold\":1200,\"diamonds\":35,\"profile_picture_id\":3}}");
        Send("{\"msgHeader\":\"SC\",\"xpTables\":[100,300,600]}");
        Send(plots);
        Send("{\"msgHeader\":\"VA\"}");
        Game.RunFrames(2);
    }

    public GameHost Game { get; }

    public FakeConnection Connection { get; }

    public Scripts.UI.Village Village => Assert.Single(Game.Scene.FindAll<Scripts.UI.Village>());

    public SceneObject Find(string path) =>
        Village.SceneObject.Find(path) ?? throw new InvalidOperationException($"The village has no {path}.");

    /// <summary>The panels of a kind that are open.</summary>
    public List<T> Panels<T>()
        where T : UIPanel => [.. Game.Manager.openPanels.OfType<T>()];

    /// <summary>A message from the server, handled in the next frame.</summary>
    public void Send(string message)
    {
        Connection.Receive(message);
        Game.RunFrames();
    }

    /// <summary>Clicks the centre of an interface object as the pointer would.</summary>
    public void Click(SceneObject target) => Game.ClickAt(Game.Engine.CentreOf(target));

    /// <summary>The messages the client sent after the sign-in, by kind.</summary>
    public List<string> SentKinds() =>
        [.. Connection.Sent.Select(text => System.Text.Json.JsonDocument.Parse(text).RootElement.GetProperty("msgHeader").GetString()!)];

    public void Dispose() => Game.Dispose();
}
