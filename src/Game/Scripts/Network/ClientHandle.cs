using System.Globalization;
using System.Numerics;
using System.Text.Json;

using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Diagnostics;

namespace Ninefold.Game.Scripts.Network;

/// <summary>
/// The handlers of the server's messages, one per kind; each takes the whole message text, parses it and acts at once.
/// A handler that fails stops where it failed and the steps before stay done. Every battle handler
/// but "FS" drops its message while no battle screen is open.
/// </summary>
public static class ClientHandle
{
    /// <summary>The message-box label that opens the tutorial box instead of a message box.</summary>
    public const string BetaLabel = MessageValue.BetaLabel;

    private static Player Me => Client.Instance?.me ?? throw new InvalidOperationException("There is no profile yet.");

    /// <summary>Handles "HC".</summary>
    public static void Welcome(string _packet)
    {
        Log.Debug("Message from server: " + _packet);
        var client = Client.Instance!;
        client.me = new Player();
        var hello = new HelloConnect
        {
            // The token names the server this connection reached, so no other server can sign in with it.
            google_id = NetworkManager.Instance?.platform?.GetIdToken(client.ServerAddress) ?? string.Empty,
            version = client.v.ToString(CultureInfo.InvariantCulture),
        };
        client.Send(hello.Serialize());
    }

    /// <summary>Handles "SC".</summary>
    public static void UpdateServerConfig(string _packet)
    {
        using var document = JsonFields.Parse(_packet);
        var xpTables = JsonFields.Array(document.RootElement, MessageKey.XpTables);
        var table = Player.ExperienceTableFrom(xpTables);
        Me.experienceTable = table;
        Log.Debug(xpTables.GetArrayLength().ToString(CultureInfo.InvariantCulture));
        foreach (var value in xpTables.EnumerateArray())
        {
            Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Added {JsonFields.AsInt(value)} exp tables"));
        }
    }

    /// <summary>Handles "MB".</summary>
    public static void MessageBox(string _packet)
    {
        using var document = JsonFields.Parse(_packet);
        var label = JsonFields.RequiredText(document.RootElement, MessageKey.LblId);
        var manager = UIManager.Instance!;
        if (label != BetaLabel)
        {
            manager.CloseLoadingBox();
            manager.OpenMsgBox(label);
            return;
        }

        var box = manager.OpenPanel("TutorialBox", false).GetComponent<UI.MessageBox>()
            ?? throw new InvalidOperationException("The tutorial box has no message box.");
        box.actionOne = () =>
        {
            Client.Instance?.ShowRewardedVideo();
            UIManager.Instance?.ClosePanel(box);
        };
    }

    /// <summary>Handles "CA".</summary>
    public static void CreateCharacter(string _packet)
    {
        var manager = UIManager.Instance!;
        manager.CloseAllPanel(false);
        manager.CloseLoadingBox();
        using var document = JsonFields.Parse(_packet);
        var heroes = JsonFields.Array(document.RootElement, MessageKey.Heroes);
        Client.Instance!.availableCreateCharacter = [.. heroes.EnumerateArray().Select(h => JsonFields.AsInt(h, MessageKey.Heroes))];
        manager.OpenPanel("UICreateCharacter", true);
    }

    /// <summary>Handles "TT".</summary>
    public static void GoToTutorial(string _packet)
    {
        var manager = UIManager.Instance!;
        manager.CloseAllPanel(false);
        manager.CloseLoadingBox();
        manager.OpenPanel("Battlefield", true);
    }

    /// <summary>Handles "HF".</summary>
    public static void UpdateHeroFormation(string _packet)
    {
        Log.Debug(_packet);
        Me.currentFormation.InitByPacketString(_packet);
    }

    /// <summary>Handles "VA".</summary>
    public static void GoToVillage(string _packet)
    {
        var manager = UIManager.Instance!;
        manager.CloseAllPanel(true);
        manager.CloseLoadingBox();
        manager.OpenPanel("UIVillage", true);
    }

    /// <summary>Handles "AD".</summary>
    public static void UpdateUserData(string _packet)
    {
        using var document = JsonFields.Parse(_packet);
        var player = Player.FromAccount(JsonFields.Object(document.RootElement, MessageKey.Account));
        Client.Instance!.me = player;
        Log.Info(player.nickname ?? string.Empty);
    }

    /// <summary>Handles "HL".</summary>
    public static void UpdateHeroList(string _packet)
    {
        var me = Me;
        var heroes = new List<PlayerHero>();
        me.heroes = heroes;
        using var document = JsonFields.Parse(_packet);
        var store = Client.Instance!.Resources;
        foreach (var entry in JsonFields.Array(document.RootElement, MessageKey.Heroes).EnumerateArray())
        {
            heroes.Add(PlayerHero.FromHeroEntry(entry, store));
        }

        Log.Info("Updated Hero List");
    }

    /// <summary>Handles "GPC".</summary>
    public static void SetPrepChar(string _packet)
    {
        if (BattleManager.Instance is not { } battle)
        {
            return;
        }

        using var document = JsonFields.Parse(_packet);
        var root = document.RootElement;
        battle.GetSetPrepHero(
            JsonFields.Int(root, MessageKey.HeroId),
            JsonFields.Int(root, MessageKey.X),
            JsonFields.Int(root, MessageKey.Y),
            JsonFields.Object(root, MessageKey.Stats));
    }

    /// <summary>Handles "GSL".</summary>
    public static void GameStateLoaded(string _packet)
    {
        if (BattleManager.Instance is not { } battle)
        {
            return;
        }

        using var document = JsonFields.Parse(_packet);
        if (JsonFields.Int(document.RootElement, MessageKey.State) == 1)
        {
            battle.AllLoaded();
        }
    }

    /// <summary>Handles "GSR".</summary>
    public static void ChangeReadyState(string _packet)
    {
        if (BattleManager.Instance is not { } battle)
        {
            return;
        }

        using var document = JsonFields.Parse(_packet);
        battle.ChangeReadyState(JsonFields.Bool(document.RootElement, MessageKey.Ready));
    }

    /// <summary>Handles "FS".</summary>
    public static void StartFight(string _packet)
    {
        if (BattleManager.Instance != null)
        {
            return;
        }

        using var document = JsonFields.Parse(_packet);
        var mapId = JsonFields.Int(document.RootElement, MessageKey.MapId);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"RCV Started Fight MapID {mapId}"));
        var manager = UIManager.Instance!;
        manager.CloseAllPanel(true);
        manager.CloseLoadingBox();
        manager.OpenPanel("Battlefield", true);
    }

    /// <summary>Handles "GST".</summary>
    public static void ChangeTurn(string _packet)
    {
        if (BattleManager.Instance is not { } battle)
        {
            return;
        }

        using var document = JsonFields.Parse(_packet);
        battle.EndTurn(JsonFields.Int(document.RootElement, MessageKey.TurnTime));
    }

    /// <summary>Handles "GAM".</summary>
    public static void MoveUnit(string _packet)
    {
        if (BattleManager.Instance is not { } battle)
        {
            return;
        }

        using var document = JsonFields.Parse(_packet);
        var root = document.RootElement;
        battle.MoveUnit(JsonFields.Int(root, MessageKey.HeroId), JsonFields.Int(root, MessageKey.X), JsonFields.Int(root, MessageKey.Y));
    }

    /// <summary>Handles "GAS".</summary>
    public static void Attack(string _packet)
    {
        if (BattleManager.Instance is not { } battle)
        {
            return;
        }

        using var document = JsonFields.Parse(_packet);
        var root = document.RootElement;
        battle.Attack(
            JsonFields.Int(root, MessageKey.HeroId),
            JsonFields.Int(root, MessageKey.SpellId),
            JsonFields.Int(root, MessageKey.X),
            JsonFields.Int(root, MessageKey.Y));
    }

    /// <summary>Handles "GATEST".</summary>
    public static void GATEST(string _packet)
    {
        if (BattleManager.Instance is not { battleMap: { } grid })
        {
            return;
        }

        using var document = JsonFields.Parse(_packet);
        if (!document.RootElement.TryGetProperty(MessageKey.Cells, out var cells) || cells.ValueKind != JsonValueKind.Array)
        {
            return;
        }

        grid.WalkingTiles([.. cells.EnumerateArray().Select(c => new GridPoint(JsonFields.Int(c, MessageKey.X), JsonFields.Int(c, MessageKey.Y)))]);
    }

    /// <summary>Handles "GSC".</summary>
    public static void SpawnUnit(string _packet)
    {
        if (BattleManager.Instance is not { } battle)
        {
            return;
        }

        using var document = JsonFields.Parse(_packet);
        var root = document.RootElement;
        var (playerHero, stats) = PlayerHero.FromBattleHeroInfo(JsonFields.Object(root, MessageKey.HeroInfo), Client.Instance!.Resources);
        var hero = new Hero
        {
            Stats = stats,
            playerHero = playerHero,
            ID = playerHero.id,
            Team = TeamID.RED,
            location = new Vector2(JsonFields.Int(root, MessageKey.X), JsonFields.Int(root, MessageKey.Y)),
        };
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{hero.ID} - {playerHero.id}"));
        battle.SpawnUnit(hero);
    }

    /// <summary>Handles "GEG".</summary>
    public static void EndGameResult(string _packet)
    {
        if (BattleManager.Instance is not { } battle)
        {
            return;
        }

        using var document = JsonFields.Parse(_packet);
        battle.EndGame(document);
    }

    /// <summary>Handles "AWV".</summary>
    public static void PleaseUpdate(string _packet)
    {
        UIManager.Instance!.OpenPanel("PleaseUpdate", false);
    }

    /// <summary>Handles "UI".</summary>
    public static void UpdateInventory(string _packet)
    {
        Log.Debug(_packet);
        var me = Me;
        var items = new List<ItemData>();
        me.items = items;
        using var document = JsonFields.Parse(_packet);
        var store = Client.Instance!.Resources;
        foreach (var entry in JsonFields.Array(document.RootElement, MessageKey.Items).EnumerateArray())
        {
            Log.Debug("Add: " + entry.GetRawText());
            var item = store.Load<ItemData>(ContentPaths.Item(JsonFields.Text(entry, MessageKey.Id) ?? string.Empty));
            if (item != null)
            {
                item.qty = JsonFields.Int(entry, MessageKey.Quantity);
                items.Add(item);
            }
        }
    }

    /// <summary>Handles "GAR".</summary>
    public static void ActionResponse(string _packet)
    {
        Log.Error(_packet);
        if (BattleManager.Instance is not { } battle)
        {
            return;
        }

        using var document = JsonFields.Parse(_packet);
        var root = document.RootElement;
        battle.OnActionResponse(JsonFields.Int(root, MessageKey.TargetId), JsonFields.Int(root, MessageKey.Action), JsonFields.Int(root, MessageKey.Value));
    }

    /// <summary>Handles "PovertyInfo".</summary>
    public static void PovertyInfos(string _packet)
    {
        Log.Debug(_packet);
        var me = Me;
        using var document = JsonFields.Parse(_packet);
        foreach (var entry in JsonFields.Array(document.RootElement, MessageKey.PovertyInfos).EnumerateArray())
        {
            me.poverties.Add(Poverty.FromJson(entry));
        }
    }
}
