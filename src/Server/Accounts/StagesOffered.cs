using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Accounts;

/// <summary>The story's stages in map order, with the account's progress: the answer to "STG".</summary>
[GenerateSerializer]
[Alias("Ninefold.StagesOffered")]
public sealed record StagesOffered(OfferedStage[] Stages) : AccountOutcome;
