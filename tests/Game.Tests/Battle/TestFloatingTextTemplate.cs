/*
 * Builds a minimal floating text for tests, a single object that carries both the label and the
 * FloatText that writes to it.
 */
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Tests.Battle;

/// <summary>A floating text: a label and its behaviour.</summary>
public sealed class TestFloatingTextTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/Misc/Floating Text";

    /// <inheritdoc />
    public SceneObject Build()
    {
        // The same label is a component of the object and FloatText's textMesh, so the behaviour
        // changes the text that is drawn.
        var label = new TextLabel();
        return new SceneObject("Floating Text")
        {
            Rect = RectTransform.At(new(0.5f, 0.5f), new(0f, 0f), new(100f, 40f)),
            Components = { label, new FloatText { textMesh = label } },
        };
    }
}
