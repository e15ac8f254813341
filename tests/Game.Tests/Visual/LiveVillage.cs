/*
 * Brings up the village by connecting the client through a fake connection and feeding it a fixed
 * run of server messages, then lets a test look up and click its objects. The constructor does all
 * the setup, so the village can be searched as soon as it returns. Frames drives the engine, and
 * nothing advances between calls unless it or Click is used.
 */
using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Headless;
using Ninefold.Platform.Scene;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Visual;

/// <summary>The village in a real window, its server's messages played through a fake connection.</summary>
internal sealed class LiveVillage
{
    private readonly Engine _engine;

    public LiveVillage(Engine engine, FakeConnectionFactory connections)
    {
        _engine = engine;
        _ = Client.Instance!.ConnectToServer("fake.invalid", 1);
        // Must follow the connect call, which is what adds the newest entry to the factory's list.
        Connection = connections.Made[^1];
        Frames(2);
        Connection.Receive("{\"msgHeader\":\"HC\"}");
        Connection.Receive("{\"msgHeader\":\"AD\",\"account\":{\"id\":42,\"nickname\":\"Ilka\",\"level\":3,\"xp\":120,\"gold\":1200,\"diamonds\":35,\"profile_picture_id\":3}}");
        Connection.Receive("{\"msgHeader\":\"SC\",\"xpTables\":[100,200,250,300,400]}");
        Connection.Receive("{\"msgHeader\":\"PovertyInfo\",\"povertyInfos\":[{\"name\":\"A\",\"unlocked\":true,\"building_id\":1},{\"name\":\"B\",\"unlocked\":true,\"building_id\":2},{\"name\":\"C\",\"unlocked\":true,\"building_id\":3},{\"name\":\"D\",\"unlocked\":true},{\"name\":\"E\",\"unlocked\":false},{\"name\":\"F\",\"unlocked\":false}]}");
        Connection.Receive("{\"msgHeader\":\"VA\"}");
        // Gives the queued messages frames to be handled before the caller searches the scene.
        Frames(3);
    }

    public FakeConnection Connection { get; }

    public Engine Engine => _engine;

    public UIManager Manager => UIManager.Instance ?? throw new InvalidOperationException("No panel manager.");

    public LiveVillage Game => this;

    /// <summary>
    /// Paths are relative to the village's own object; a missing village and a missing path both
    /// end in the same exception.
    /// </summary>
    public SceneObject Find(string path) =>
        _engine.Scene.FindFirst<Scripts.UI.Village>()?.SceneObject.Find(path) ?? throw new InvalidOperationException($"The village has no {path}.");

    public void Click(SceneObject target)
    {
        _engine.ClickAt(_engine.CentreOf(target));
        // One more frame lets the screen react before the caller looks at the result.
        Frames(1);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _engine.RunFrame();
        }
    }
}
