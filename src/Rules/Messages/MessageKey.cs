namespace Ninefold.Rules.Messages;

/// <summary>Every key of the messages and of the server-list document, written once.</summary>
public static class MessageKey
{
    /// <summary>"msgHeader": the kind of every message.</summary>
    public const string Header = "msgHeader";

    /// <summary>"google_id": the sign-in token in "HC"; the account's sign-in identity in the account object.</summary>
    public const string GoogleId = "google_id";

    /// <summary>"version": the client version in "HC", as decimal text.</summary>
    public const string Version = "version";

    /// <summary>"nickname": the player's name.</summary>
    public const string Nickname = "nickname";

    /// <summary>"start_hero": the chosen hero template id of "CC".</summary>
    public const string StartHero = "start_hero";

    /// <summary>"id": an id: of a hero, an item, an account or a listed server.</summary>
    public const string Id = "id";

    /// <summary>"x": a cell's column.</summary>
    public const string X = "x";

    /// <summary>"y": a cell's row.</summary>
    public const string Y = "y";

    /// <summary>"qty": the quantity used in "UseItem".</summary>
    public const string Qty = "qty";

    /// <summary>"type": the fight type of "FS".</summary>
    public const string Type = "type";

    /// <summary>"map_id": the map of a fight.</summary>
    public const string MapId = "map_id";

    /// <summary>"owner_id": the owning account of a hero.</summary>
    public const string OwnerId = "owner_id";

    /// <summary>"hero_id": a battle hero's id.</summary>
    public const string HeroId = "hero_id";

    /// <summary>"ready": a side's ready flag.</summary>
    public const string Ready = "ready";

    /// <summary>"spell_id": a spell's id.</summary>
    public const string SpellId = "spell_id";

    /// <summary>"xpTables": the experience table of "SC".</summary>
    public const string XpTables = "xpTables";

    /// <summary>"lblId": the text of "MB".</summary>
    public const string LblId = "lblId";

    /// <summary>"heroes": the offered template ids of "CA"; the hero entries of "HL".</summary>
    public const string Heroes = "heroes";

    /// <summary>"formation": the formation grid of "HF".</summary>
    public const string Formation = "formation";

    /// <summary>"account": the account object of "AD".</summary>
    public const string Account = "account";

    /// <summary>"items": the item entries of "UI".</summary>
    public const string Items = "items";

    /// <summary>"povertyInfos": the plot entries of "PovertyInfo".</summary>
    public const string PovertyInfos = "povertyInfos";

    /// <summary>"level": a level.</summary>
    public const string Level = "level";

    /// <summary>"xp": experience.</summary>
    public const string Xp = "xp";

    /// <summary>"gold": the account's gold.</summary>
    public const string Gold = "gold";

    /// <summary>"diamonds": the account's diamonds.</summary>
    public const string Diamonds = "diamonds";

    /// <summary>"profile_picture_id": the hero template shown as the profile picture.</summary>
    public const string ProfilePictureId = "profile_picture_id";

    /// <summary>"template_id": a hero entry's template id.</summary>
    public const string TemplateId = "template_id";

    /// <summary>"aptitude": a hero's aptitude.</summary>
    public const string Aptitude = "aptitude";

    /// <summary>"hat": a hero's hat slot.</summary>
    public const string Hat = "hat";

    /// <summary>"cape": a hero's cape slot.</summary>
    public const string Cape = "cape";

    /// <summary>"amulett": a hero's amulet slot.</summary>
    public const string Amulett = "amulett";

    /// <summary>"shoes": a hero's shoes slot.</summary>
    public const string Shoes = "shoes";

    /// <summary>"spell1": a hero entry's first spell.</summary>
    public const string Spell1 = "spell1";

    /// <summary>"spell2": a hero entry's second spell.</summary>
    public const string Spell2 = "spell2";

    /// <summary>"spell3": a hero entry's third spell.</summary>
    public const string Spell3 = "spell3";

    /// <summary>"spell4": a hero entry's fourth spell.</summary>
    public const string Spell4 = "spell4";

    /// <summary>"template": a battle hero info's template id, as text.</summary>
    public const string Template = "template";

    /// <summary>"spells": a battle hero info's spells, keyed "1" to "4".</summary>
    public const string Spells = "spells";

    /// <summary>"stats": a battle hero's stats object.</summary>
    public const string Stats = "stats";

    /// <summary>"health": a stats object's health.</summary>
    public const string Health = "health";

    /// <summary>"full_health": a stats object's full health, which the health counts against; absent, the health is full.</summary>
    public const string FullHealth = "full_health";

    /// <summary>"attack": a stats object's attack.</summary>
    public const string Attack = "attack";

    /// <summary>"shield": a stats object's shield.</summary>
    public const string Shield = "shield";

    /// <summary>"movement": a stats object's movement.</summary>
    public const string Movement = "movement";

    /// <summary>"quantity": an item entry's owned quantity.</summary>
    public const string Quantity = "quantity";

    /// <summary>"name": a plot's or a listed server's name.</summary>
    public const string Name = "name";

    /// <summary>"unlocked": whether a plot is open.</summary>
    public const string Unlocked = "unlocked";

    /// <summary>"building_id": the building on a plot.</summary>
    public const string BuildingId = "building_id";

    /// <summary>"state": the load state of "GSL".</summary>
    public const string State = "state";

    /// <summary>"hero_info": the battle hero info of "GSC".</summary>
    public const string HeroInfo = "hero_info";

    /// <summary>"turnTime": the seconds of the next turn in "GST".</summary>
    public const string TurnTime = "turnTime";

    /// <summary>"turn": the battle's turn number in "GST", the same for both players (1 for the first turn of play).</summary>
    public const string Turn = "turn";

    /// <summary>"turns_left": in "GST", the turns left after this one before the turn limit decides the battle.</summary>
    public const string TurnsLeft = "turns_left";

    /// <summary>"prep_time": the seconds of preparation left, in "GSL".</summary>
    public const string PrepTime = "prep_time";

    /// <summary>"stages": the story's stages in "STG".</summary>
    public const string Stages = "stages";

    /// <summary>"opponents": a story stage's computer heroes in "STG".</summary>
    public const string Opponents = "opponents";

    /// <summary>"draw": in "GEG", present and true when the battle ended in a draw.</summary>
    public const string Draw = "draw";

    /// <summary>"targetId": the hero an action of "GAR" hits.</summary>
    public const string TargetId = "targetId";

    /// <summary>"action": the kind of action of "GAR".</summary>
    public const string Action = "action";

    /// <summary>"value": the amount of an action of "GAR".</summary>
    public const string Value = "value";

    /// <summary>"cells": the cells of "GATEST".</summary>
    public const string Cells = "cells";

    /// <summary>"server_info": the server-list document's root object.</summary>
    public const string ServerInfo = "server_info";

    /// <summary>"servers": the listed game servers.</summary>
    public const string Servers = "servers";

    /// <summary>"last_login": the id of the server to preselect.</summary>
    public const string LastLogin = "last_login";

    /// <summary>"status": a listed server's availability.</summary>
    public const string Status = "status";

    /// <summary>"host": a listed server's host.</summary>
    public const string Host = "host";

    /// <summary>"port": a listed server's WebSocket port.</summary>
    public const string Port = "port";

    /// <summary>"scheme": by which scheme a listed server's port is reached, "ws" or "wss"; an entry without it is plain.</summary>
    public const string Scheme = "scheme";

    /// <summary>"won": whether the receiving player won, in "GEG".</summary>
    public const string Won = "won";

    /// <summary>"rewards": what the receiving player earned, in "GEG".</summary>
    public const string Rewards = "rewards";

    /// <summary>"opponent_rewards": what the opponent earned, in "GEG".</summary>
    public const string OpponentRewards = "opponent_rewards";

    /// <summary>"level_ups": levels gained in a battle.</summary>
    public const string LevelUps = "level_ups";

    /// <summary>"item_id": an item won in a battle, 0 for none.</summary>
    public const string ItemId = "item_id";

    /// <summary>The key of spell slot <paramref name="slot"/> (1 to 4) of a hero entry.</summary>
    public static string SpellOfSlot(int slot) => slot switch
    {
        1 => Spell1,
        2 => Spell2,
        3 => Spell3,
        4 => Spell4,
        _ => throw new ArgumentOutOfRangeException(nameof(slot), slot, "A hero has spell slots 1 to 4."),
    };
}
