using System.Numerics;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Platform.Animation;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Content.Prefabs.Characters;

/// <summary>
/// The hero figure every hero kind uses: the hero's picture, an animator with idle, run, attack, hurt, fall and grabbed
/// states (bool parameters "Run" and "Grabbed"), drawn at a size that fills a cell of the battle grid. The states carry
/// no pictures here: the figure takes its hero's frames once it knows its hero.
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
                DefaultState = HeroFrames.Idle,
                States =
                {
                    new AnimationState(HeroFrames.Idle) { FrameRate = 3f },
                    new AnimationState(HeroFrames.Run) { FrameRate = 12f },
                    new AnimationState(HeroFrames.Attack) { FrameRate = 8f, Loop = false, Next = HeroFrames.Idle },
                    new AnimationState(HeroFrames.Hurt) { FrameRate = 10f, Loop = false, Next = HeroFrames.Idle },
                    new AnimationState(HeroFrames.Fall) { FrameRate = 7f, Loop = false },
                    new AnimationState(HeroFrames.Grabbed) { FrameRate = 5f },
                },
                Transitions =
                {
                    new AnimationTransition(null, HeroFrames.Run, "Run", true),
                    new AnimationTransition(HeroFrames.Run, HeroFrames.Idle, "Run", false),
                    new AnimationTransition(null, HeroFrames.Grabbed, "Grabbed", true),
                },
            },
            new HeroFigure(),
        },
    };
}
