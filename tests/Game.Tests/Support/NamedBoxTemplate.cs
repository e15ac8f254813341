using Ninefold.Game.Content.Prefabs.UI;
using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Tests.Support;

/// <summary>A message box opened by name, shaped like the game's message box; parts can be left out.</summary>
public sealed class NamedBoxTemplate(string name, params string[] without) : ITemplate
{
    /// <inheritdoc />
    public string Path => UIManager.PanelFolder + name;

    /// <inheritdoc />
    public SceneObject Build()
    {
        var box = MessageBoxTemplate.Make(name);
        foreach (var part in without)
        {
            var target = box.Find(part) ?? box.Find("Buttons/" + part) ?? throw new InvalidOperationException(part);
            Engine.DestroyImmediate(target);
        }

        return box;
    }
}
