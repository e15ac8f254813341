using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Animation;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>
/// The number that rises over a hero whose health changes: a large label inside a dark outline and a drop shadow, on a
/// glow in the colour of its sign, so it reads over any ground and any figure. The object itself is pinned to the hero;
/// its "Rise" child climbs above the hero's head, holds and fades out well before the object removes itself.
/// </summary>
public sealed class FloatingTextTemplate : ITemplate
{
    /// <summary>The state the rise plays once when the text appears.</summary>
    public const string RiseState = "Rise";

    private const float FontSize = 64f;

    private static readonly Vector2 Size = new(260f, 90f);

    private static readonly Vector2 GlowSize = new(360f, 140f);

    private static readonly Color Outline = new(0.04f, 0.03f, 0.05f, 0.95f);

    /// <inheritdoc />
    public string Path => "Prefabs/UI/Misc/Floating Text";

    /// <inheritdoc />
    public SceneObject Build()
    {
        var number = new TextLabel { FontSize = FontSize, WordWrap = false, RaycastTarget = false };
        var rise = new SceneObject(RiseState)
        {
            Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 90f), Size),
            Components =
            {
                new CanvasGroup { BlocksRaycasts = false, Interactable = false },
                new Animator
                {
                    DefaultState = RiseState,
                    States =
                    {
                        new AnimationState(RiseState)
                        {
                            Loop = false,
                            Tracks =
                            [
                                new AnimationTrack(AnimatedProperty.PositionY, new AnimationKey(0f, 70f), new AnimationKey(0.35f, 120f), new AnimationKey(2.4f, 150f)),
                                new AnimationTrack(AnimatedProperty.Alpha, new AnimationKey(0f, 0f), new AnimationKey(0.12f, 1f), new AnimationKey(1.8f, 1f), new AnimationKey(2.4f, 0f)),
                            ],
                        },
                    },
                },
            },
        };

        // The glow stays clear until the number's sign gives it its picture.
        var glow = new Image { Color = Color.Clear, RaycastTarget = false };
        rise.AddChild(new SceneObject("Glow") { Rect = RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, GlowSize), Components = { glow } });

        // The outline is the same text drawn dark around the number; those labels come first so the number is drawn on top.
        rise.AddChild(Copy("Shadow", new Vector2(4f, -5f)));
        foreach (var (offset, index) in new[] { new Vector2(-3f, 0f), new Vector2(3f, 0f), new Vector2(0f, -3f), new Vector2(0f, 3f) }.Select((o, i) => (o, i)))
        {
            rise.AddChild(Copy("Outline" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), offset));
        }

        rise.AddChild(new SceneObject("Text") { Rect = RectTransform.Stretch(), Components = { number } });
        return new SceneObject("Floating Text")
        {
            Rect = RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, Size),
            Components = { new FloatText { textMesh = number, glow = glow } },
            Children = { rise },
        };
    }

    private static SceneObject Copy(string name, Vector2 offset) => new(name)
    {
        Rect = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 0.5f), AnchoredPosition = offset },
        Components = { new TextLabel { FontSize = FontSize, WordWrap = false, Color = Outline, RaycastTarget = false } },
    };
}
