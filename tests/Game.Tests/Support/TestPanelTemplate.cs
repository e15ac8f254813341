using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Tests.Support;

/// <summary>A plain panel template for panel manager tests.</summary>
public sealed class TestPanelTemplate(string name, bool keepOnDispose = false, bool shouldFade = false) : ITemplate
{
    /// <inheritdoc />
    public string Path => UIManager.PanelFolder + name;

    /// <inheritdoc />
    public SceneObject Build() => new(name)
    {
        Rect = RectTransform.Stretch(),
        Components = { new UIPanel { keepOnDispose = keepOnDispose, shouldFade = shouldFade } },
    };
}
