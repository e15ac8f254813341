using System.Globalization;
using System.Numerics;
using System.Text.Json;

using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Scene;
using Ninefold.Rules.Messages;
using Ninefold.Testing;

namespace Ninefold.Game.Tests.Screens;

/// <summary>
/// A headless game signed in over a fake connection, with a profile made by the server's own messages; a screen is
/// opened by name as the village's bottom bar opens it.
/// </summary>
public sealed class ScreenFixture : IDisposable
{
    private int _sentBefore;

    public ScreenFixture()
    {
        Game = new GameHost(new GameHostOptions { Connections = new FakeConnectionFactory() });
        Game.RunFrames();
        Connection = Game.ConnectFake();
        ClientHandle.Welcome(JsonElement.Parse("{\"msgHeader\":\"HC\"}"));
        ClearSent();
    }

    public GameHost Game { get; }

    public FakeConnection Connection { get; }

    /// <summary>What the game sent since the last <see cref="ClearSent"/>.</summary>
    public IReadOnlyList<string> Sent => [.. Connection.Sent.Skip(_sentBefore)];

    public void ClearSent() => _sentBefore = Connection.Sent.Count;

    /// <summary>A hero list as "HL" brings it: one entry per (hero id, template id, level), every hero knowing spells 1 and 3.</summary>
    public void Heroes(params (int Id, int Template, int Level)[] heroes)
    {
        var entries = heroes.Select(h => string.Create(CultureInfo.InvariantCulture, $"{{\"id\":{h.Id},\"template_id\":{h.Template},\"owner_id\":42,\"level\":{h.Level},\"spell1\":1,\"spell2\":3}}"));
        ClientHandle.UpdateHeroList(JsonElement.Parse($"{{\"msgHeader\":\"HL\",\"heroes\":[{string.Join(',', entries)}]}}"));
    }

    /// <summary>An inventory as "UI" brings it.</summary>
    public void Items(params (int Id, int Quantity)[] items) =>
        ClientHandle.UpdateInventory(JsonElement.Parse(new InventoryMessage([.. items.Select(i => new InventoryEntry(i.Id, i.Quantity))]).Write()));

    /// <summary>A formation as "HF" brings it, with heroes on the given cells.</summary>
    public void Formation(params (int HeroId, int X, int Y)[] placed)
    {
        var columns = new List<string>();
        for (var x = 0; x < 2; x++)
        {
            var cells = new List<string>();
            for (var y = 0; y < 5; y++)
            {
                var hero = placed.Where(p => p.X == x && p.Y == y).Select(p => p.HeroId).DefaultIfEmpty(-1).First();
                cells.Add(hero.ToString(CultureInfo.InvariantCulture));
            }

            columns.Add($"[{string.Join(',', cells)}]");
        }

        ClientHandle.UpdateHeroFormation(JsonElement.Parse($"{{\"msgHeader\":\"HF\",\"formation\":[{string.Join(',', columns)}]}}"));
    }

    /// <summary>Opens a panel as a side panel and runs its first frame.</summary>
    public T Open<T>(string name)
        where T : UIPanel
    {
        var panel = Game.Manager.OpenPanel(name, false).GetComponent<T>() ?? throw new InvalidOperationException($"{name} is not a {typeof(T).Name}.");
        Game.RunFrames();
        return panel;
    }

    public Vector2 CentreOf(SceneObject target) => Game.Host.ScreenRectOf(target)?.Center
        ?? throw new InvalidOperationException($"{target.Name} is not on screen.");

    public void Click(SceneObject target) => Game.ClickAt(CentreOf(target));

    public void Dispose() => Game.Dispose();
}
