using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Platform.Animation;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Content.Prefabs.Characters;

/// <summary>
/// The hero figure every hero kind uses: the hero's picture, an animator with idle, run, attack and grabbed states
/// (bool parameters "Run" and "Grabbed"), drawn at a size that fills a cell of the battle grid.
/// </summary>
public sealed class CharacterPrefabTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/CharacterPrefab";

    /// <inheritdoc />
    public SceneObject Build() => new("CharacterPrefab")
    {
        Transform = { LocalScale = new Vector3(1.6f, 1.6f, 1f) },
        Components =
        {
            new SpriteRenderer(),
            new Animator
            {
                DefaultState = "Idle",
                States =
                {
                    new AnimationState("Idle"),
                    new AnimationState("Run"),
                    new AnimationState("Attack") { Loop = false, Next = "Idle" },
                    new AnimationState("Grabbed"),
                },
                Transitions =
                {
                    new AnimationTransition(null, "Run", "Run", true),
                    new AnimationTransition("Run", "Idle", "Run", false),
                    new AnimationTransition(null, "Grabbed", "Grabbed", true),
                },
            },
            new HeroFigure(),
        },
    };
}
