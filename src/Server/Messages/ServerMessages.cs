using System.Buffers;
using System.Text;
using System.Text.Json;

using Ninefold.Server.Storage;

namespace Ninefold.Server.Messages;

/// <summary>
/// Builds the messages the server sends, each one compact JSON object whose "msgHeader" names its kind, with the keys
/// and shapes the client reads.
/// </summary>
public static class ServerMessages
{
    /// <summary>The formation's width in cells, as the client lays it out.</summary>
    public const int FormationWidth = 2;

    /// <summary>The formation's height in cells.</summary>
    public const int FormationHeight = 5;

    /// <summary>"HC": the greeting the server opens with.</summary>
    public static string Hello() => HeaderOnly("HC");

    /// <summary>"VA": go to the village.</summary>
    public static string GoToVillage() => HeaderOnly("VA");

    /// <summary>"AWV": the client is too old.</summary>
    public static string PleaseUpdate() => HeaderOnly("AWV");

    /// <summary>"MB": show <paramref name="text"/> in a message box.</summary>
    public static string MessageBox(string text) => Build("MB", w => w.WriteString("lblId", text));

    /// <summary>"CA": create a character, starting with one of <paramref name="templateIds"/>.</summary>
    public static string CreateCharacter(IReadOnlyList<int> templateIds) => Build("CA", w =>
    {
        w.WriteStartArray("heroes");
        foreach (var id in templateIds)
        {
            w.WriteNumberValue(id);
        }

        w.WriteEndArray();
    });

    /// <summary>"AD": the account object; the client starts a new, empty profile with it.</summary>
    public static string Account(Account account) => Build("AD", w =>
    {
        w.WriteStartObject("account");
        w.WriteNumber("id", account.Id);
        w.WriteString("google_id", account.AccountKey);
        w.WriteString("nickname", account.Nickname);
        w.WriteNumber("level", account.Level);
        w.WriteNumber("xp", account.Xp);
        w.WriteNumber("gold", account.Gold);
        w.WriteNumber("diamonds", account.Diamonds);
        w.WriteNumber("profile_picture_id", account.ProfilePictureId);
        w.WriteEndObject();
    });

    /// <summary>"HL": the hero list.</summary>
    public static string HeroList(int ownerId, IReadOnlyList<OwnedHero> heroes) => Build("HL", w =>
    {
        w.WriteStartArray("heroes");
        foreach (var hero in heroes)
        {
            w.WriteStartObject();
            w.WriteNumber("id", hero.Id);
            w.WriteNumber("template_id", hero.TemplateId);
            w.WriteNumber("owner_id", ownerId);
            w.WriteNumber("level", hero.Level);
            w.WriteNumber("xp", hero.Xp);
            w.WriteNumber("aptitude", hero.Aptitude);
            w.WriteNumber("hat", hero.Hat);
            w.WriteNumber("cape", hero.Cape);
            w.WriteNumber("amulett", hero.Amulett);
            w.WriteNumber("shoes", hero.Shoes);
            w.WriteNumber("spell1", hero.Spell1);
            w.WriteNumber("spell2", hero.Spell2);
            w.WriteNumber("spell3", hero.Spell3);
            w.WriteNumber("spell4", hero.Spell4);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    });

    /// <summary>"UI": the inventory.</summary>
    public static string Inventory(IReadOnlyList<OwnedItem> items) => Build("UI", w =>
    {
        w.WriteStartArray("items");
        foreach (var item in items)
        {
            w.WriteStartObject();
            w.WriteNumber("id", item.ItemId);
            w.WriteNumber("quantity", item.Quantity);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    });

    /// <summary>"SC": the experience table, indexed by level.</summary>
    public static string ServerConfig(IReadOnlyList<int> experienceTable) => Build("SC", w =>
    {
        w.WriteStartArray("xpTables");
        foreach (var xp in experienceTable)
        {
            w.WriteNumberValue(xp);
        }

        w.WriteEndArray();
    });

    /// <summary>"HF": the formation as <see cref="FormationWidth"/> columns of <see cref="FormationHeight"/> hero ids, -1 for an empty cell.</summary>
    public static string Formation(IReadOnlyList<FormationCell> cells) => Build("HF", w =>
    {
        var grid = new int[FormationWidth, FormationHeight];
        for (var x = 0; x < FormationWidth; x++)
        {
            for (var y = 0; y < FormationHeight; y++)
            {
                grid[x, y] = -1;
            }
        }

        foreach (var cell in cells)
        {
            if (IsInFormation(cell.X, cell.Y))
            {
                grid[cell.X, cell.Y] = cell.HeroId;
            }
        }

        w.WriteStartArray("formation");
        for (var x = 0; x < FormationWidth; x++)
        {
            w.WriteStartArray();
            for (var y = 0; y < FormationHeight; y++)
            {
                w.WriteNumberValue(grid[x, y]);
            }

            w.WriteEndArray();
        }

        w.WriteEndArray();
    });

    /// <summary>"PovertyInfo": the village plots.</summary>
    public static string Plots(IReadOnlyList<Plot> plots) => Build("PovertyInfo", w =>
    {
        w.WriteStartArray("povertyInfos");
        foreach (var plot in plots)
        {
            w.WriteStartObject();
            w.WriteString("name", plot.Name);
            w.WriteBoolean("unlocked", plot.Unlocked);
            w.WriteNumber("building_id", plot.BuildingId);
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

    /// <summary>Whether (<paramref name="x"/>, <paramref name="y"/>) is a cell of the formation.</summary>
    public static bool IsInFormation(int x, int y) => x is >= 0 and < FormationWidth && y is >= 0 and < FormationHeight;

    private static string HeaderOnly(string kind) => Build(kind, _ => { });

    private static string Build(string kind, Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("msgHeader", kind);
            body(writer);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
