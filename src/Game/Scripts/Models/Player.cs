using System.Globalization;
using System.Text.Json;

namespace Ninefold.Game.Scripts.Models;

/// <summary>The signed-in player's profile, filled only from server messages.</summary>
public sealed class Player
{
    /// <summary>The account id.</summary>
    public int id;

    /// <summary>The player's name.</summary>
    public string? nickname;

    /// <summary>The account's sign-in identity as the server knows it.</summary>
    public string? google_id;

    /// <summary>Not filled.</summary>
    public string? last_login;

    /// <summary>The hero template id shown as the profile picture.</summary>
    public int profile_picture_id;

    /// <summary>Not filled.</summary>
    public int tutorial_step;

    /// <summary>Not filled.</summary>
    public string? last_daily;

    /// <summary>Not filled.</summary>
    public int daily_count;

    /// <summary>The player's level.</summary>
    public int level;

    /// <summary>The player's experience.</summary>
    public int exp;

    /// <summary>Not filled.</summary>
    public int energy;

    /// <summary>Not filled.</summary>
    public string? last_used_energy;

    /// <summary>Gold.</summary>
    public int gold;

    /// <summary>Diamonds.</summary>
    public int diamonds;

    /// <summary>Experience needed per level, indexed by level; the last element is 0.</summary>
    public int[] experienceTable = [];

    /// <summary>The hero formation.</summary>
    public Formation currentFormation;

    /// <summary>The village plots.</summary>
    public List<Poverty> poverties = [];

    /// <summary>The owned heroes; none until the server sent a hero list.</summary>
    public List<PlayerHero>? heroes { get; set; }

    /// <summary>The owned items (shared item records with their quantity); none until the server sent an inventory.</summary>
    public List<ItemData>? items { get; set; }

    /// <summary>A profile with nothing filled and an empty formation over its own hero list.</summary>
    public Player()
    {
        currentFormation = new Formation(this);
    }

    /// <summary>A new profile from an account object; missing texts read as empty.</summary>
    public static Player FromAccount(AccountInfo account) => new()
    {
        id = account.Id,
        google_id = account.GoogleId,
        nickname = account.Nickname,
        level = account.Level,
        exp = account.Xp,
        gold = account.Gold,
        diamonds = account.Diamonds,
        profile_picture_id = account.ProfilePictureId,
    };

    /// <summary>The experience table from "xpTables": one more element than the array, the last 0.</summary>
    public static int[] ExperienceTableFrom(IReadOnlyList<int> xpTables) => new ExperienceTable([.. xpTables]).ToLevelGoals();

    /// <summary>The inventory as "id,qty" pairs joined by ";" ("3,2;7,1"); empty for an empty inventory.</summary>
    public string InventoryToString() =>
        items == null ? string.Empty : string.Join(";", items.Select(i => string.Create(CultureInfo.InvariantCulture, $"{i.ID},{i.qty}")));
}
