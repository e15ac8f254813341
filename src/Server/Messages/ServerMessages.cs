using System.Globalization;
using System.Text.Json;

using Ninefold.Rules.Geometry;
using Ninefold.Rules.Messages;
using Ninefold.Server.Battles;
using Ninefold.Server.Storage;

namespace Ninefold.Server.Messages;

/// <summary>
/// Builds the messages the server sends, each one compact JSON object whose "msgHeader" names its kind, with the keys
/// and shapes the client reads.
/// </summary>
public static class ServerMessages
{
    /// <summary>"HC": the greeting the server opens with.</summary>
    public static string Hello() => MessageWriter.HeaderOnly(MessageKind.Hello);

    /// <summary>"VA": go to the village.</summary>
    public static string GoToVillage() => MessageWriter.HeaderOnly(MessageKind.Village);

    /// <summary>"AWV": the client is too old.</summary>
    public static string PleaseUpdate() => MessageWriter.HeaderOnly(MessageKind.PleaseUpdate);

    /// <summary>"MB": show <paramref name="text"/> in a message box.</summary>
    public static string MessageBox(string text) => Build(MessageKind.MessageBox, w => w.WriteString(MessageKey.LblId, text));

    /// <summary>"CA": create a character, starting with one of <paramref name="templateIds"/>.</summary>
    public static string CreateCharacter(IReadOnlyList<int> templateIds) => Build(MessageKind.CharacterCreation, w =>
    {
        w.WriteStartArray(MessageKey.Heroes);
        foreach (var id in templateIds)
        {
            w.WriteNumberValue(id);
        }

        w.WriteEndArray();
    });

    /// <summary>"AD": the account object; the client starts a new, empty profile with it.</summary>
    public static string Account(Account account) => Build(MessageKind.Account, w =>
    {
        w.WriteStartObject(MessageKey.Account);
        w.WriteNumber(MessageKey.Id, account.Id);
        w.WriteString(MessageKey.GoogleId, account.AccountKey);
        w.WriteString(MessageKey.Nickname, account.Nickname);
        w.WriteNumber(MessageKey.Level, account.Level);
        w.WriteNumber(MessageKey.Xp, account.Xp);
        w.WriteNumber(MessageKey.Gold, account.Gold);
        w.WriteNumber(MessageKey.Diamonds, account.Diamonds);
        w.WriteNumber(MessageKey.ProfilePictureId, account.ProfilePictureId);
        w.WriteEndObject();
    });

    /// <summary>"HL": the hero list.</summary>
    public static string HeroList(int ownerId, IReadOnlyList<OwnedHero> heroes) => Build(MessageKind.HeroList, w =>
    {
        w.WriteStartArray(MessageKey.Heroes);
        foreach (var hero in heroes)
        {
            w.WriteStartObject();
            w.WriteNumber(MessageKey.Id, hero.Id);
            w.WriteNumber(MessageKey.TemplateId, hero.TemplateId);
            w.WriteNumber(MessageKey.OwnerId, ownerId);
            w.WriteNumber(MessageKey.Level, hero.Level);
            w.WriteNumber(MessageKey.Xp, hero.Xp);
            w.WriteNumber(MessageKey.Aptitude, hero.Aptitude);
            w.WriteNumber(MessageKey.Hat, hero.Hat);
            w.WriteNumber(MessageKey.Cape, hero.Cape);
            w.WriteNumber(MessageKey.Amulett, hero.Amulett);
            w.WriteNumber(MessageKey.Shoes, hero.Shoes);
            w.WriteNumber(MessageKey.Spell1, hero.Spell1);
            w.WriteNumber(MessageKey.Spell2, hero.Spell2);
            w.WriteNumber(MessageKey.Spell3, hero.Spell3);
            w.WriteNumber(MessageKey.Spell4, hero.Spell4);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    });

    /// <summary>"UI": the inventory.</summary>
    public static string Inventory(IReadOnlyList<OwnedItem> items) => Build(MessageKind.Inventory, w =>
    {
        w.WriteStartArray(MessageKey.Items);
        foreach (var item in items)
        {
            w.WriteStartObject();
            w.WriteNumber(MessageKey.Id, item.ItemId);
            w.WriteNumber(MessageKey.Quantity, item.Quantity);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    });

    /// <summary>"SC": the experience table, indexed by level.</summary>
    public static string ServerConfig(IReadOnlyList<int> experienceTable) => Build(MessageKind.ServerConfig, w =>
    {
        w.WriteStartArray(MessageKey.XpTables);
        foreach (var xp in experienceTable)
        {
            w.WriteNumberValue(xp);
        }

        w.WriteEndArray();
    });

    /// <summary>"HF": the formation as <see cref="GridSize.FormationWidth"/> columns of <see cref="GridSize.FormationHeight"/> hero ids, -1 for an empty cell.</summary>
    public static string Formation(IReadOnlyList<FormationCell> cells) => Build(MessageKind.HeroFormation, w =>
    {
        var grid = new int[GridSize.FormationWidth, GridSize.FormationHeight];
        for (var x = 0; x < GridSize.FormationWidth; x++)
        {
            for (var y = 0; y < GridSize.FormationHeight; y++)
            {
                grid[x, y] = MessageValue.EmptyFormationCell;
            }
        }

        foreach (var cell in cells)
        {
            if (GridSize.Formation.IsInMap(cell.X, cell.Y))
            {
                grid[cell.X, cell.Y] = cell.HeroId;
            }
        }

        w.WriteStartArray(MessageKey.Formation);
        for (var x = 0; x < GridSize.FormationWidth; x++)
        {
            w.WriteStartArray();
            for (var y = 0; y < GridSize.FormationHeight; y++)
            {
                w.WriteNumberValue(grid[x, y]);
            }

            w.WriteEndArray();
        }

        w.WriteEndArray();
    });

    /// <summary>"PovertyInfo": the village plots.</summary>
    public static string Plots(IReadOnlyList<Plot> plots) => Build(MessageKind.PovertyInfo, w =>
    {
        w.WriteStartArray(MessageKey.PovertyInfos);
        foreach (var plot in plots)
        {
            w.WriteStartObject();
            w.WriteString(MessageKey.Name, plot.Name);
            w.WriteBoolean(MessageKey.Unlocked, plot.Unlocked);
            w.WriteNumber(MessageKey.BuildingId, plot.BuildingId);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    });

    /// <summary>
    /// The whole profile in the order the client needs: "AD" first (it empties the profile), the other profile
    /// messages ("HF" after "HL", whose heroes it names), then "VA".
    /// </summary>
    public static string[] FullProfile(Profile profile, IReadOnlyList<int> experienceTable) =>
    [
        Account(profile.Account),
        HeroList(profile.Account.Id, profile.Heroes),
        Inventory(profile.Items),
        ServerConfig(experienceTable),
        Formation(profile.Formation),
        Plots(profile.Plots),
        GoToVillage(),
    ];


    /// <summary>"FS": the fight on <paramref name="mapId"/> starts; the client opens its battle screen.</summary>
    public static string StartFight(int mapId) => Build(MessageKind.StartFight, w => w.WriteNumber(MessageKey.MapId, mapId));

    /// <summary>"TT": the tutorial battle starts.</summary>
    public static string Tutorial() => MessageWriter.HeaderOnly(MessageKind.Tutorial);

    /// <summary>"GSL": the battle's load state; 1 once every player has loaded.</summary>
    public static string GameStateLoaded(int state) => Build(MessageKind.GameStateLoaded, w => w.WriteNumber(MessageKey.State, state));

    /// <summary>"GPC": one of the player's own heroes stands on (<paramref name="x"/>, <paramref name="y"/>) with <paramref name="stats"/>.</summary>
    public static string SetPrepChar(int heroId, int x, int y, BattleStats stats) => Build(MessageKind.SetPrepChar, w =>
    {
        w.WriteNumber(MessageKey.HeroId, heroId);
        w.WriteNumber(MessageKey.X, x);
        w.WriteNumber(MessageKey.Y, y);
        WriteStats(w, stats);
    });

    /// <summary>"GSC": an opponent hero, as a battle hero info, stands on (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static string SpawnUnit(int heroId, int ownerId, int templateId, int level, IReadOnlyList<int> spells, BattleStats stats, int x, int y) => Build(MessageKind.SpawnUnit, w =>
    {
        w.WriteStartObject(MessageKey.HeroInfo);
        w.WriteNumber(MessageKey.Id, heroId);
        w.WriteNumber(MessageKey.OwnerId, ownerId);
        w.WriteString(MessageKey.Template, templateId.ToString(CultureInfo.InvariantCulture));
        w.WriteNumber(MessageKey.Level, level);
        w.WriteStartObject(MessageKey.Spells);
        for (var slot = 1; slot <= 4; slot++)
        {
            w.WriteNumber(slot.ToString(CultureInfo.InvariantCulture), slot <= spells.Count ? spells[slot - 1] : 0);
        }

        w.WriteEndObject();
        WriteStats(w, stats);
        w.WriteEndObject();
        w.WriteNumber(MessageKey.X, x);
        w.WriteNumber(MessageKey.Y, y);
    });

    /// <summary>"GSR": the opponent's ready flag.</summary>
    public static string ChangeReadyState(bool ready) => Build(MessageKind.ChangeReadyState, w => w.WriteBoolean(MessageKey.Ready, ready));

    /// <summary>"GST": the next turn begins with <paramref name="turnTime"/> seconds.</summary>
    public static string ChangeTurn(int turnTime) => Build(MessageKind.ChangeTurn, w => w.WriteNumber(MessageKey.TurnTime, turnTime));

    /// <summary>"GAM": a hero walks to (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static string MoveUnit(int heroId, int x, int y) => Build(MessageKind.MoveUnit, w =>
    {
        w.WriteNumber(MessageKey.HeroId, heroId);
        w.WriteNumber(MessageKey.X, x);
        w.WriteNumber(MessageKey.Y, y);
    });

    /// <summary>"GAS": a hero casts <paramref name="spellId"/> at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static string Attack(int heroId, int spellId, int x, int y) => Build(MessageKind.Attack, w =>
    {
        w.WriteNumber(MessageKey.HeroId, heroId);
        w.WriteNumber(MessageKey.SpellId, spellId);
        w.WriteNumber(MessageKey.X, x);
        w.WriteNumber(MessageKey.Y, y);
    });

    /// <summary>"GAR": <paramref name="action"/> on hero <paramref name="targetId"/> by <paramref name="value"/>; action 1 is a health change.</summary>
    public static string ActionResponse(int targetId, int action, int value) => Build(MessageKind.ActionResponse, w =>
    {
        w.WriteNumber(MessageKey.TargetId, targetId);
        w.WriteNumber(MessageKey.Action, action);
        w.WriteNumber(MessageKey.Value, value);
    });

    /// <summary>"GEG": the battle is over; whether the player won and what each side earned, each under a key of its own.</summary>
    public static string EndGame(bool won, BattleReward own, BattleReward opponent) => Build(MessageKind.EndGameResult, w =>
    {
        w.WriteBoolean(MessageKey.Won, won);
        WriteReward(w, MessageKey.Rewards, own);
        WriteReward(w, MessageKey.OpponentRewards, opponent);
    });

    private static void WriteStats(Utf8JsonWriter w, BattleStats stats)
    {
        w.WriteStartObject(MessageKey.Stats);
        w.WriteNumber(MessageKey.Health, stats.Health);
        w.WriteNumber(MessageKey.Attack, stats.Attack);
        w.WriteNumber(MessageKey.Shield, stats.Shield);
        w.WriteNumber(MessageKey.Movement, stats.Movement);
        w.WriteEndObject();
    }

    private static void WriteReward(Utf8JsonWriter w, string key, BattleReward reward)
    {
        w.WriteStartObject(key);
        w.WriteBoolean(MessageKey.Won, reward.Won);
        w.WriteNumber(MessageKey.Xp, reward.Xp);
        w.WriteNumber(MessageKey.Gold, reward.Gold);
        w.WriteNumber(MessageKey.Level, reward.Level);
        w.WriteNumber(MessageKey.LevelUps, reward.LevelUps);
        w.WriteNumber(MessageKey.ItemId, reward.ItemId);
        w.WriteNumber(MessageKey.Qty, reward.ItemQuantity);
        w.WriteStartArray(MessageKey.Heroes);
        foreach (var hero in reward.Heroes)
        {
            w.WriteStartObject();
            w.WriteNumber(MessageKey.Id, hero.HeroId);
            w.WriteNumber(MessageKey.Level, hero.Level);
            w.WriteNumber(MessageKey.Xp, hero.Xp);
            w.WriteNumber(MessageKey.LevelUps, hero.LevelUps);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static string Build(string kind, Action<Utf8JsonWriter> body) => MessageWriter.Build(kind, body);
}
