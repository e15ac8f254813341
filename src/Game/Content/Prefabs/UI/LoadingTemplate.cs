/*
 * Builds the loading box as an object tree, creating both labels before the root so that the same
 * two objects can be wired into LoadingBox and placed among its children.
 */
using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>The loading box: a pulsing "Loading" label and a description over a dimmed screen.</summary>
public sealed class LoadingTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/Loading";

    /// <inheritdoc />
    public SceneObject Build()
    {
        var pulse = UiKit.Label("LoadingTxt", "Loading...", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(700f, 80f)), 40f, UiKit.Gold);
        // The text starts empty. Both labels are 80 high and their positions lie 85 apart (40 and
        // -45), which leaves a 5-unit gap between them.
        var description = UiKit.Label("Description", string.Empty, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -45f), new Vector2(700f, 80f)), 32f, UiKit.MutedInk);
        return new SceneObject("Loading")
        {
            Rect = RectTransform.Stretch(),
            Components =
            {
                new LoadingBox
                {
                    // These references must come from the very label objects listed in Children
                    // below; a second label made here would never be part of the tree.
                    loadingTxt = pulse.GetComponent<TextLabel>(),
                    loadingDescription = description.GetComponent<TextLabel>(),
                },
            },
            Children = { UiKit.Dimmer(), UiKit.Dialog("Frame", new Vector2(780f, 260f)), pulse, description },
        };
    }
}
