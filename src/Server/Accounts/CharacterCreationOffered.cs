using Ninefold.Server.Players;

using Orleans;

namespace Ninefold.Server.Accounts;

/// <summary>The account has no character yet: the player creates one, starting with one of the hero templates <paramref name="TemplateIds"/>.</summary>
[GenerateSerializer]
[Alias("Ninefold.CharacterCreationOffered")]
public sealed record CharacterCreationOffered(int[] TemplateIds) : AccountOutcome;
