using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Tests.Support;

/// <summary>A panel with two input fields, "First" and "Second", and a hidden third, for the keyboard tests.</summary>
public sealed class TwoFieldPanelTemplate(string name) : ITemplate
{
    /// <inheritdoc />
    public string Path => UIManager.PanelFolder + name;

    /// <inheritdoc />
    public SceneObject Build() => new(name)
    {
        Rect = RectTransform.Stretch(),
        Components = { new UIPanel() },
        Children =
        {
            new SceneObject("First") { Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(400f, 80f)), Components = { new InputField() } },
            new SceneObject("Hidden") { Active = false, Rect = RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 80f)), Components = { new InputField() } },
            new SceneObject("Second") { Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -100f), new Vector2(400f, 80f)), Components = { new InputField() } },
        },
    };
}
