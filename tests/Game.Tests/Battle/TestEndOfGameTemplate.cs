/*
 * Builds the end-of-game panel for tests, with two buttons and a chapter label. Each control is
 * created once and placed both in a field of TestEndOfGame and on a child object, so code that
 * binds the fields acts on the controls in the tree.
 */
using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Tests.Battle;

/// <summary>The end-of-game panel "EndOfGame".</summary>
public sealed class TestEndOfGameTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => UIManager.PanelFolder + "EndOfGame";

    /// <inheritdoc />
    public SceneObject Build()
    {
        // Created ahead of the tree because the panel component, which is listed before the
        // children, already needs the references.
        var again = new Button();
        var chapter = new TextLabel();
        var next = new Button();
        return new SceneObject("EndOfGame")
        {
            Rect = RectTransform.Stretch(),
            Components = { new TestEndOfGame { challengeAgainBtn = again, chapterLbl = chapter, continueBtn = next } },
            Children =
            {
                new SceneObject("Again") { Rect = RectTransform.At(new(0.3f, 0.3f), Vector2.Zero, new(100f, 50f)), Components = { new Image(), again } },
                new SceneObject("Chapter") { Rect = RectTransform.Stretch(), Components = { chapter } },
                new SceneObject("Continue") { Rect = RectTransform.At(new(0.7f, 0.3f), Vector2.Zero, new(100f, 50f)), Components = { new Image(), next } },
            },
        };
    }
}
