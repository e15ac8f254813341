using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Tests.Battle;

/// <summary>The preparation bar's hero card.</summary>
public sealed class TestCardTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/Misc/HeroListItem";

    /// <inheritdoc />
    public SceneObject Build() => TestBattlefieldTemplate.Card();
}
