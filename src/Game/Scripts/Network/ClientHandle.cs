using System.Globalization;
using System.Numerics;
using System.Text.Json;

using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Diagnostics;

namespace Ninefold.Game.Scripts.Network;

/// <summary>
/// The handlers of the server's messages, one per kind; each takes the parsed message (valid only during the call), reads it
/// through its message record and acts at once. A handler that fails stops where it failed and the steps before stay done. The battle
/// handlers but "FS" take the open battle screen: the handler table gives them their messages only while one is open.
/// </summary>
public static class ClientHandle
{
    /// <summary>The message-box label that opens the tutorial box instead of a message box.</summary>
    public const string BetaLabel = MessageValue.BetaLabel;

    private static Player Me => Client.Instance?.me ?? throw new InvalidOperationException("There is no profile yet.");

    /// <summary>Handles "HC".</summary>
    public static void Welcome(JsonElement _packet)
    {
        DebugPacket("Message from server: ", _packet);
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
    public static void UpdateServerConfig(JsonElement _packet)
    {
        var config = Read<ServerConfigMessage>(_packet, ServerConfigMessage.TryRead, MessageKind.ServerConfig);
        Me.experienceTable = Player.ExperienceTableFrom(config.XpTables);
        Log.Debug(config.XpTables.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var value in config.XpTables)
        {
            Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Added {value} exp tables"));
        }
    }

    /// <summary>Handles "MB".</summary>
    public static void MessageBox(JsonElement _packet)
    {
        var label = Read<MessageBoxMessage>(_packet, MessageBoxMessage.TryRead, MessageKind.MessageBox).Text;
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
    public static void CreateCharacter(JsonElement _packet)
    {
        var manager = UIManager.Instance!;
        manager.CloseAllPanel(false);
        manager.CloseLoadingBox();
        var offer = Read<CharacterCreationMessage>(_packet, CharacterCreationMessage.TryRead, MessageKind.CharacterCreation);
        Client.Instance!.availableCreateCharacter = [.. offer.TemplateIds];
        manager.OpenPanel("UICreateCharacter", true);
    }

    /// <summary>Handles "TT".</summary>
    public static void GoToTutorial(JsonElement _packet)
    {
        var manager = UIManager.Instance!;
        manager.CloseAllPanel(false);
        manager.CloseLoadingBox();
        manager.OpenPanel("Battlefield", true);
    }

    /// <summary>Handles "HF".</summary>
    public static void UpdateHeroFormation(JsonElement _packet)
    {
        DebugPacket(string.Empty, _packet);
        Me.currentFormation.InitByPacketString(_packet);
    }

    /// <summary>Handles "VA".</summary>
    public static void GoToVillage(JsonElement _packet)
    {
        var manager = UIManager.Instance!;
        manager.CloseAllPanel(true);
        manager.CloseLoadingBox();
        manager.OpenPanel("UIVillage", true);
    }

    /// <summary>Handles "AD".</summary>
    public static void UpdateUserData(JsonElement _packet)
    {
        var player = Player.FromAccount(Read<AccountMessage>(_packet, AccountMessage.TryRead, MessageKind.Account).Account);
        Client.Instance!.me = player;
        Log.Debug(player.nickname ?? string.Empty);
    }

    /// <summary>Handles "HL".</summary>
    public static void UpdateHeroList(JsonElement _packet)
    {
        var me = Me;
        var heroes = new List<PlayerHero>();
        me.heroes = heroes;
        var (list, read) = TryRead<HeroListMessage>(_packet, HeroListMessage.TryRead);
        var store = Client.Instance!.Resources;
        foreach (var entry in list.Heroes)
        {
            heroes.Add(PlayerHero.FromHeroEntry(entry, store));
        }

        Fails(read, MessageKind.HeroList);
        Log.Debug("Updated Hero List");
    }

    /// <summary>Handles "GPC".</summary>
    public static void SetPrepChar(BattleManager battle, JsonElement _packet)
    {
        var placed = Read<PrepCharMessage>(_packet, PrepCharMessage.TryRead, MessageKind.SetPrepChar);
        battle.GetSetPrepHero(placed.HeroId, placed.X, placed.Y, Stats.From(placed.Stats));
    }

    /// <summary>Handles "GRP": the server has taken the player's placed hero back off the field.</summary>
    public static void RemovePrepChar(BattleManager battle, JsonElement _packet)
    {
        battle.GetRemovePrepHero(Read<PrepRemovalRequest>(_packet, PrepRemovalRequest.TryRead, MessageKind.RemovePrepCharacter).HeroId);
    }

    /// <summary>Handles "GSL": with the server's preparation time left and the player's own ready flag when it sends them.</summary>
    public static void GameStateLoaded(BattleManager battle, JsonElement _packet)
    {
        var loaded = Read<GameStateLoadedMessage>(_packet, GameStateLoadedMessage.TryRead, MessageKind.GameStateLoaded);
        if (loaded.State == GameStateLoadedMessage.EveryoneLoaded)
        {
            battle.AllLoaded(loaded.PrepTime, loaded.Ready);
        }
    }

    /// <summary>Handles "GSR".</summary>
    public static void ChangeReadyState(BattleManager battle, JsonElement _packet)
    {
        battle.ChangeReadyState(Read<ReadyRequest>(_packet, ReadyRequest.TryRead, MessageKind.ChangeReadyState).Ready);
    }

    /// <summary>Handles "FS".</summary>
    public static void StartFight(JsonElement _packet)
    {
        if (BattleManager.Instance != null)
        {
            return;
        }

        var mapId = Read<FightStartedMessage>(_packet, FightStartedMessage.TryRead, MessageKind.StartFight).MapId;
        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"RCV Started Fight MapID {mapId}"));
        var manager = UIManager.Instance!;
        manager.CloseAllPanel(true);
        manager.CloseLoadingBox();
        manager.OpenPanel("Battlefield", true);
    }

    /// <summary>Handles "GST": with the server's turn number and turns left when it sends them.</summary>
    public static void ChangeTurn(BattleManager battle, JsonElement _packet)
    {
        var turn = Read<ChangeTurnMessage>(_packet, ChangeTurnMessage.TryRead, MessageKind.ChangeTurn);
        battle.EndTurn(turn.TurnTime, turn.Turn, turn.TurnsLeft);
    }

    /// <summary>Handles "GAM".</summary>
    public static void MoveUnit(BattleManager battle, JsonElement _packet)
    {
        var move = Read<MoveUnitRequest>(_packet, MoveUnitRequest.TryRead, MessageKind.MoveUnit);
        battle.MoveUnit(move.HeroId, move.X, move.Y);
    }

    /// <summary>Handles "GAS".</summary>
    public static void Attack(BattleManager battle, JsonElement _packet)
    {
        var cast = Read<AttackRequest>(_packet, AttackRequest.TryRead, MessageKind.Attack);
        battle.Attack(cast.HeroId, cast.SpellId, cast.X, cast.Y);
    }

    /// <summary>Handles "GATEST".</summary>
    public static void GATEST(BattleManager battle, JsonElement _packet)
    {
        if (battle.battleMap is not { } grid)
        {
            return;
        }

        var cells = Read<WalkableCellsMessage>(_packet, WalkableCellsMessage.TryRead, MessageKind.GATEST).Cells;
        if (cells != null)
        {
            // Only a cell of the field has a tile to tint; the message may name any.
            grid.WalkingTiles([.. cells.Where(c => grid.IsInMap(c.X, c.Y))]);
        }
    }

    /// <summary>Handles "GSC".</summary>
    public static void SpawnUnit(BattleManager battle, JsonElement _packet)
    {
        var spawn = Read<SpawnUnitMessage>(_packet, SpawnUnitMessage.TryRead, MessageKind.SpawnUnit);
        var (playerHero, stats) = PlayerHero.FromBattleHeroInfo(spawn.HeroInfo, Client.Instance!.Resources);
        var hero = new Hero
        {
            Stats = stats,
            playerHero = playerHero,
            ID = playerHero.id,
            Team = TeamID.RED,
            location = new Vector2(spawn.X, spawn.Y),
        };
        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"{hero.ID} - {playerHero.id}"));
        battle.SpawnUnit(hero);
    }

    /// <summary>Handles "GEG": the battle ends whether or not the result reads; an unread result is shown as unknown.</summary>
    public static void EndGameResult(BattleManager battle, JsonElement _packet)
    {
        var (result, read) = TryRead<EndGameMessage?>(_packet, EndGameMessage.TryRead);
        if (!read)
        {
            Log.Warning("The \"GEG\" message does not have its shape; the battle ends without its result.");
        }

        battle.EndGame(read ? result : null);
    }

    /// <summary>Handles "AWV".</summary>
    public static void PleaseUpdate(JsonElement _packet)
    {
        UIManager.Instance!.OpenPanel("PleaseUpdate", false);
    }

    /// <summary>Handles "UI".</summary>
    public static void UpdateInventory(JsonElement _packet)
    {
        DebugPacket(string.Empty, _packet);
        var me = Me;
        var items = new List<ItemData>();
        me.items = items;
        var (inventory, read) = TryRead<InventoryMessage>(_packet, InventoryMessage.TryRead);
        var store = Client.Instance!.Resources;
        foreach (var entry in inventory.Items)
        {
            Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Add: {entry.Id} x {entry.Quantity}"));
            var item = store.Load<ItemData>(ContentPaths.Item(entry.Id.ToString(CultureInfo.InvariantCulture)));
            if (item != null)
            {
                item.qty = entry.Quantity;
                items.Add(item);
            }
        }

        Fails(read, MessageKind.Inventory);
    }

    /// <summary>Handles "GAR"; the handler table logs the message first, battle screen or not.</summary>
    public static void ActionResponse(BattleManager battle, JsonElement _packet)
    {
        var action = Read<ActionResponseMessage>(_packet, ActionResponseMessage.TryRead, MessageKind.ActionResponse);
        battle.OnActionResponse(action.TargetId, action.Action, action.Value);
    }

    /// <summary>Handles "PovertyInfo".</summary>
    public static void PovertyInfos(JsonElement _packet)
    {
        DebugPacket(string.Empty, _packet);
        var me = Me;
        var (plots, read) = TryRead<PlotsMessage>(_packet, PlotsMessage.TryRead);
        foreach (var entry in plots.Plots)
        {
            me.poverties.Add(Poverty.From(entry));
        }

        Fails(read, MessageKind.PovertyInfo);
    }

    /// <summary>Handles "STG": every open story board lists the stages.</summary>
    public static void StoryStages(JsonElement _packet)
    {
        var stages = Read<StoryStagesMessage?>(_packet, StoryStagesMessage.TryRead, MessageKind.StoryStages)!.Stages;
        foreach (var board in UIManager.Instance?.openPanels.OfType<StoryBoard>().ToArray() ?? [])
        {
            board.ShowStages(stages);
        }
    }

    /// <summary>Handles "CMM": the player is out of the arena's queue, so the matchmaking panels close.</summary>
    public static void LeftMatchmaking(JsonElement _packet)
    {
        foreach (var panel in UIManager.Instance?.openPanels.OfType<MatchMaking>().ToArray() ?? [])
        {
            panel.Close();
        }
    }

    // The client reads leniently (a missing integer is 0, a missing text none); a message that still does not read
    // fails its handler, which the client logs.
    private static T Read<T>(JsonElement packet, ElementReader<T> reader, string kind)
    {
        var (message, read) = TryRead(packet, reader);
        Fails(read, kind);
        return message;
    }

    private static (T Message, bool Read) TryRead<T>(JsonElement packet, ElementReader<T> reader)
    {
        var read = reader(packet, FieldReading.Lenient, out var message);
        return (message, read);
    }

    // The message's text is made only when a destination of the log takes debug lines.
    private static void DebugPacket(string prefix, JsonElement packet)
    {
        if (Log.IsEnabled(LogLevel.Debug))
        {
            Log.Debug(prefix + packet.GetRawText());
        }
    }

    private static void Fails(bool read, string kind)
    {
        if (!read)
        {
            throw new FormatException($"The \"{kind}\" message does not have its shape.");
        }
    }
}
