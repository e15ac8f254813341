namespace Ninefold.Rules.Messages;

/// <summary>The value of "msgHeader" of every message that client and server exchange, compared exactly.</summary>
public static class MessageKind
{
    /// <summary>"HC": the server's greeting, and the client's answer with its sign-in and version.</summary>
    public const string Hello = "HC";

    /// <summary>"CC": the client creates its character.</summary>
    public const string CreateCharacter = "CC";

    /// <summary>"SF": the client puts a hero on a formation cell.</summary>
    public const string SetFormation = "SF";

    /// <summary>"SRF": the client empties its formation.</summary>
    public const string DeleteFormation = "SRF";

    /// <summary>"UseItem": the client uses a quantity of an item.</summary>
    public const string UseItem = "UseItem";

    /// <summary>"FS": the client asks for a story fight; the server's answer opens the battle screen.</summary>
    public const string StartFight = "FS";

    /// <summary>"TEST": the village's test button.</summary>
    public const string Test = "TEST";

    /// <summary>"AdShopReward": a rewarded video finished.</summary>
    public const string AdReward = "AdShopReward";

    /// <summary>"GCL": the battle screen has started.</summary>
    public const string ClientLoaded = "GCL";

    /// <summary>"GSP": the client puts a hero on a cell in the preparation phase.</summary>
    public const string SetPrepCharacters = "GSP";

    /// <summary>"STG", both ways: the client asks for the story's stages; the server answers with each stage, its opponent and the player's progress.</summary>
    public const string StoryStages = "STG";

    /// <summary>"CMM", both ways: the client leaves the arena's queue; the server answers with the same once the player is out of it.</summary>
    public const string CancelMatchmaking = "CMM";

    /// <summary>"GRP": in the preparation phase, the client takes a placed hero back off the field; the server answers with the same once it is off.</summary>
    public const string RemovePrepCharacter = "GRP";

    /// <summary>"GSR": a side's ready flag, both ways.</summary>
    public const string ChangeReadyState = "GSR";

    /// <summary>"GET": the client ends its turn.</summary>
    public const string EndTurn = "GET";

    /// <summary>"GAM": a hero moves, both ways.</summary>
    public const string MoveUnit = "GAM";

    /// <summary>"GAS": a hero casts a spell, both ways.</summary>
    public const string Attack = "GAS";

    /// <summary>"GCHEATWIN": the battle screen's cheat button.</summary>
    public const string CheatWin = "GCHEATWIN";

    /// <summary>"SC": the experience table.</summary>
    public const string ServerConfig = "SC";

    /// <summary>"MB": a text for a message box.</summary>
    public const string MessageBox = "MB";

    /// <summary>"CA": open character creation with the offered heroes.</summary>
    public const string CharacterCreation = "CA";

    /// <summary>"TT": open the tutorial battle.</summary>
    public const string Tutorial = "TT";

    /// <summary>"HF": the hero formation.</summary>
    public const string HeroFormation = "HF";

    /// <summary>"VA": open the village.</summary>
    public const string Village = "VA";

    /// <summary>"AD": the account; the client starts a new profile with it.</summary>
    public const string Account = "AD";

    /// <summary>"HL": the hero list.</summary>
    public const string HeroList = "HL";

    /// <summary>"AWV": the client must update.</summary>
    public const string PleaseUpdate = "AWV";

    /// <summary>"UI": the inventory.</summary>
    public const string Inventory = "UI";

    /// <summary>"PovertyInfo": the village plots.</summary>
    public const string PovertyInfo = "PovertyInfo";

    /// <summary>"GSL": the battle's load state.</summary>
    public const string GameStateLoaded = "GSL";

    /// <summary>"GPC": one of the player's own heroes is placed in the preparation phase.</summary>
    public const string SetPrepChar = "GPC";

    /// <summary>"GSC": an opponent hero is spawned.</summary>
    public const string SpawnUnit = "GSC";

    /// <summary>"GST": the next turn begins.</summary>
    public const string ChangeTurn = "GST";

    /// <summary>"GAR": the result of an action on a hero.</summary>
    public const string ActionResponse = "GAR";

    /// <summary>"GATEST": cells to tint as walkable.</summary>
    public const string GATEST = "GATEST";

    /// <summary>"GEG": the battle is over.</summary>
    public const string EndGameResult = "GEG";
}
