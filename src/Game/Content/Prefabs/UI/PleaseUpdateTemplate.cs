using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>The update-required panel: a notice over a dimmed screen with a download button.</summary>
public sealed class PleaseUpdateTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/PleaseUpdate";

    /// <inheritdoc />
    public SceneObject Build() => new("PleaseUpdate")
    {
        Rect = RectTransform.Stretch(),
        Components = { new PleaseUpdate { shouldFade = true } },
        Children =
        {
            UiKit.Dimmer(),
            UiKit.Box("Frame", new Vector2(1000f, 480f)),
            UiKit.Label("Title", "Update required", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(900f, 80f)), 56f, UiKit.Gold),
            UiKit.Label("Context", "This server needs a newer version of Ninefold. Get the update, then sign in again.", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(880f, 150f)), 38f),
            UiKit.Button("DownloadBtn", "Get the update", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(420f, 96f))),
        },
    };
}
