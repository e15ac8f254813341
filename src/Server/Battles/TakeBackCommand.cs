using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Battles;

/// <summary>"GRP": the player takes its placed hero <paramref name="HeroId"/> back off the field in the preparation.</summary>
[GenerateSerializer]
[Alias("Ninefold.TakeBackCommand")]
public sealed record TakeBackCommand(int HeroId) : BattleCommand;
