using Ninefold.Rules.Messages;
using Ninefold.Server.Accounts;
using Ninefold.Server.Battles;
using Ninefold.Server.Storage;

namespace Ninefold.Server.Messages;

/// <summary>
/// Builds the messages the server sends from the server's own types, each through the shared message record that the
/// client reads it with.
/// </summary>
public static class ServerMessages
{
    /// <summary>"HC": the greeting the server opens with.</summary>
    public static string Hello() => new HeaderOnlyRequest(MessageKind.Hello).Write();

    /// <summary>"VA": go to the village.</summary>
    public static string GoToVillage() => new HeaderOnlyRequest(MessageKind.Village).Write();

    /// <summary>"AWV": the client is too old.</summary>
    public static string PleaseUpdate() => new HeaderOnlyRequest(MessageKind.PleaseUpdate).Write();

    /// <summary>"MB": show <paramref name="text"/> in a message box.</summary>
    public static string MessageBox(string text) => new MessageBoxMessage(text).Write();

    /// <summary>"CA": create a character, starting with one of <paramref name="templateIds"/>.</summary>
    public static string CreateCharacter(IReadOnlyList<int> templateIds) => new CharacterCreationMessage(templateIds).Write();

    /// <summary>"STG": the story's stages with the player's progress.</summary>
    public static string StoryStages(IReadOnlyList<OfferedStage> stages) => new StoryStagesMessage([.. stages.Select(s =>
        new StoryStage(s.MapId, s.Unlocked, s.Won, [.. s.OpponentTemplates.Zip(s.OpponentLevels, (template, level) => new StageOpponent(template, level))]))]).Write();

    /// <summary>"CMM": the player is out of the arena's queue.</summary>
    public static string QueueLeft() => MessageWriter.HeaderOnly(MessageKind.CancelMatchmaking);

    /// <summary>"AD": the account object; the client starts a new, empty profile with it.</summary>
    public static string Account(Account account) => new AccountMessage(new AccountInfo(
        account.Id, account.AccountKey, account.Nickname, account.Level, account.Xp, account.Gold, account.Diamonds, account.ProfilePictureId)).Write();

    /// <summary>"HL": the hero list.</summary>
    public static string HeroList(int ownerId, IReadOnlyList<OwnedHero> heroes) => new HeroListMessage([.. heroes.Select(hero => new HeroEntry(
        hero.Id, hero.TemplateId, ownerId, hero.Level, hero.Xp, hero.Aptitude, hero.Hat, hero.Cape, hero.Amulett, hero.Shoes,
        hero.Spell1, hero.Spell2, hero.Spell3, hero.Spell4))]).Write();

    /// <summary>"UI": the inventory.</summary>
    public static string Inventory(IReadOnlyList<OwnedItem> items) => new InventoryMessage([.. items.Select(item => new InventoryEntry(item.ItemId, item.Quantity))]).Write();

    /// <summary>"SC": the experience table, indexed by level.</summary>
    public static string ServerConfig(IReadOnlyList<int> experienceTable) => new ServerConfigMessage(experienceTable).Write();

    /// <summary>"HF": the formation; a cell outside the formation is left out.</summary>
    public static string Formation(IReadOnlyList<FormationCell> cells) => new FormationMessage([.. cells.Select(cell => new FormationSlot(cell.X, cell.Y, cell.HeroId))]).Write();

    /// <summary>"PovertyInfo": the village plots.</summary>
    public static string Plots(IReadOnlyList<Plot> plots) => new PlotsMessage([.. plots.Select(plot => new PlotEntry(plot.Name, plot.Unlocked, plot.BuildingId))]).Write();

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
    public static string StartFight(int mapId) => new FightStartedMessage(mapId).Write();

    /// <summary>"TT": the tutorial battle starts.</summary>
    public static string Tutorial() => new HeaderOnlyRequest(MessageKind.Tutorial).Write();

    /// <summary>
    /// "GSL": the battle's load state; 1 once every player has loaded, with the preparation's seconds left and the
    /// player's own ready flag when given.
    /// </summary>
    public static string GameStateLoaded(int state, int? prepTime = null, bool? ready = null) => new GameStateLoadedMessage(state, prepTime, ready).Write();

    /// <summary>"GPC": one of the player's own heroes stands on (<paramref name="x"/>, <paramref name="y"/>) with <paramref name="stats"/>.</summary>
    public static string SetPrepChar(int heroId, int x, int y, BattleStats stats, int? fullHealth = null) => new PrepCharMessage(heroId, x, y, Stats(stats, fullHealth)).Write();

    /// <summary>"GSC": an opponent hero, as a battle hero info, stands on (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static string SpawnUnit(int heroId, int ownerId, int templateId, int level, IReadOnlyList<int> spells, BattleStats stats, int x, int y, int? fullHealth = null)
    {
        int Spell(int slot) => slot <= spells.Count ? spells[slot - 1] : 0;
        var info = new BattleHeroInfo(heroId, ownerId, templateId, level, Spell(1), Spell(2), Spell(3), Spell(4), Stats(stats, fullHealth));
        return new SpawnUnitMessage(info, x, y).Write();
    }

    /// <summary>"GSR": the opponent's ready flag.</summary>
    public static string ChangeReadyState(bool ready) => new ReadyRequest(ready).Write();

    /// <summary>"GST": the next turn begins with <paramref name="turnTime"/> seconds, with its number and the turns left after it when given.</summary>
    public static string ChangeTurn(int turnTime, int? turn = null, int? turnsLeft = null) => new ChangeTurnMessage(turnTime, turn, turnsLeft).Write();

    /// <summary>"GRP": the placed hero <paramref name="heroId"/> is off the field.</summary>
    public static string RemovePrepCharacter(int heroId) => new PrepRemovalRequest(heroId).Write();

    /// <summary>"GAM": a hero walks to (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static string MoveUnit(int heroId, int x, int y) => new MoveUnitRequest(heroId, x, y).Write();

    /// <summary>"GAS": a hero casts <paramref name="spellId"/> at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static string Attack(int heroId, int spellId, int x, int y) => new AttackRequest(heroId, spellId, x, y).Write();

    /// <summary>"GAR": <paramref name="action"/> on hero <paramref name="targetId"/> by <paramref name="value"/>.</summary>
    public static string ActionResponse(int targetId, int action, int value) => new ActionResponseMessage(targetId, action, value).Write();

    /// <summary>"GEG": the battle is over; whether the player won or it was a draw, and what each side earned, each under a key of its own.</summary>
    public static string EndGame(bool won, BattleReward own, BattleReward opponent, bool draw = false) => new EndGameMessage(won, Reward(own), Reward(opponent), draw).Write();

    // The full health goes along only where it differs from the health, so a hero at full health reads as before.
    private static StatsInfo Stats(BattleStats stats, int? fullHealth = null) =>
        new(stats.Health, stats.Attack, stats.Shield, stats.Movement, fullHealth is { } full && full != stats.Health ? full : null);

    private static RewardInfo Reward(BattleReward reward) => new(
        reward.Won, reward.Xp, reward.Gold, reward.Level, reward.LevelUps, reward.ItemId, reward.ItemQuantity,
        [.. reward.Heroes.Select(hero => new HeroRewardEntry(hero.HeroId, hero.Level, hero.Xp, hero.LevelUps))]);
}
