using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>
/// The frame the village's menu panels share: the village dimmed behind a centred box with a title at its top. The box
/// is at most 860 units high and 1500 wide, so it fits the shortest (21:9) and the narrowest (4:3) screens.
/// </summary>
public static class MenuFrame
{
    /// <summary>A panel object with its behaviour, the dimmer and a titled box holding the given children.</summary>
    public static SceneObject Build(string name, Component panel, Vector2 boxSize, string title, params SceneObject[] children)
    {
        ArgumentNullException.ThrowIfNull(children);
        var box = UiKit.Box("Box", boxSize);
        box.Children.Add(UiKit.Label("Title", title, RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(boxSize.X - 80f, 80f)), 64f, UiKit.Gold));
        foreach (var child in children)
        {
            box.Children.Add(child);
        }

        return new SceneObject(name)
        {
            Rect = RectTransform.Stretch(),
            Components = { panel },
            Children = { UiKit.Dimmer(), box },
        };
    }
}
