using System.Text.Json;

using Ninefold.Rules.Geometry;
using Ninefold.Rules.Messages;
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


    private static string Build(string kind, Action<Utf8JsonWriter> body) => MessageWriter.Build(kind, body);
}
