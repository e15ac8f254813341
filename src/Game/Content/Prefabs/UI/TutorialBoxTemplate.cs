using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>The tutorial box: a message box opened by name whose first button starts a rewarded video.</summary>
public sealed class TutorialBoxTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/TutorialBox";

    /// <inheritdoc />
    public SceneObject Build()
    {
        var root = MessageBoxTemplate.Make("TutorialBox");
        var box = root.GetComponent<MessageBox>()!;
        box.SetText("Welcome to the Ninefold beta! Watch a short clip to collect a starter reward.");
        box.SetupBtnOne("Watch", null);
        return root;
    }
}
