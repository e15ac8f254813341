using Ninefold.Rules.Geometry;
using Ninefold.Rules.Messages;

namespace Ninefold.Fuzzing;

/// <summary>
/// One well-formed message of every kind, written by the message records' own writers: what the server sends the
/// client, and what the client sends the server. The fuzzers start from these and break them.
/// </summary>
public static class MessageCorpus
{
    private static readonly StatsInfo Stats = new(80, 12, 3, 3, 100);

    private static readonly RewardInfo Reward = new(true, 40, 25, 2, 1, 3, 1, [new HeroRewardEntry(1, 2, 15, 1)]);

    /// <summary>Every kind the server sends, once each, with values a client takes.</summary>
    public static IReadOnlyList<string> ServerToClient { get; } =
    [
        new HeaderOnlyRequest(MessageKind.Hello).Write(),
        new ServerConfigMessage([0, 100, 250, 500]).Write(),
        new MessageBoxMessage("The server hears you.").Write(),
        new MessageBoxMessage(MessageValue.BetaLabel).Write(),
        new CharacterCreationMessage([1, 2, 3]).Write(),
        new HeaderOnlyRequest(MessageKind.Tutorial).Write(),
        new FormationMessage([new FormationSlot(0, 0, 1), new FormationSlot(1, 2, 2)]).Write(),
        new HeaderOnlyRequest(MessageKind.Village).Write(),
        new AccountMessage(new AccountInfo(7, "device", "Fuzzy", 3, 120, 500, 9, 1)).Write(),
        new HeroListMessage([new HeroEntry(1, 1, 7, 2, 30, 1, 0, 0, 0, 0, 1, 4, 0, 0), new HeroEntry(2, 2, 7, 1, 0, 2, 1, 0, 0, 0, 1, 0, 0, 0)]).Write(),
        new InventoryMessage([new InventoryEntry(1, 3), new InventoryEntry(2, 1)]).Write(),
        new PlotsMessage([new PlotEntry("north", true, 1), new PlotEntry("south", false, 0)]).Write(),
        new StoryStagesMessage([new StoryStage(1, true, true, [new StageOpponent(1, 1)]), new StoryStage(2, true, false, [new StageOpponent(2, 3)])]).Write(),
        new HeaderOnlyRequest(MessageKind.CancelMatchmaking).Write(),
        new HeaderOnlyRequest(MessageKind.PleaseUpdate).Write(),
        new FightStartedMessage(1).Write(),
        new GameStateLoadedMessage(GameStateLoadedMessage.EveryoneLoaded, 30, false).Write(),
        new PrepCharMessage(1, 0, 4, Stats).Write(),
        new PrepRemovalRequest(1).Write(),
        new ReadyRequest(true).Write(),
        new SpawnUnitMessage(new BattleHeroInfo(101, 0, 2, 1, 1, 0, 0, 0, Stats), 8, 0).Write(),
        new ChangeTurnMessage(30, 1, 29).Write(),
        new MoveUnitRequest(1, 2, 4).Write(),
        new AttackRequest(1, 1, 4, 4).Write(),
        new ActionResponseMessage(101, MessageValue.HealthChangeAction, -12).Write(),
        new WalkableCellsMessage([new GridPoint(1, 1), new GridPoint(2, 1)]).Write(),
        new EndGameMessage(true, Reward, Reward with { Won = false }).Write(),
        new EndGameMessage(false, Reward, Reward, Draw: true).Write(),
    ];

    /// <summary>Every kind the client sends, once each, with values a signed-in player in the village could send.</summary>
    public static IReadOnlyList<string> ClientToServer { get; } =
    [
        new HelloRequest("not a token", "102").Write(),
        new CreateCharacterRequest("Fuzzy", 1).Write(),
        new SetFormationRequest(1, 0f, 0f).Write(),
        new HeaderOnlyRequest(MessageKind.DeleteFormation).Write(),
        new UseItemRequest(1, 1).Write(),
        StartFightRequest.Story(1).Write(),
        new HeaderOnlyRequest(MessageKind.Test).Write(),
        new HeaderOnlyRequest(MessageKind.AdReward).Write(),
        new HeaderOnlyRequest(MessageKind.ClientLoaded).Write(),
        new PrepPlacementRequest(7, 1, 0f, 4f).Write(),
        new HeaderOnlyRequest(MessageKind.StoryStages).Write(),
        new HeaderOnlyRequest(MessageKind.CancelMatchmaking).Write(),
        new PrepRemovalRequest(1).Write(),
        new ReadyRequest(true).Write(),
        new HeaderOnlyRequest(MessageKind.EndTurn).Write(),
        new MoveUnitRequest(1, 2, 4).Write(),
        new AttackRequest(1, 1, 4, 4).Write(),
        new HeaderOnlyRequest(MessageKind.CheatWin).Write(),
    ];

    /// <summary>Every message of both directions: each side must also survive the kinds only the other side sends.</summary>
    public static IReadOnlyList<string> Both { get; } = [.. ServerToClient, .. ClientToServer];
}
