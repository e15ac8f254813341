using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>The message box: a framed text over a dimmed screen, with an OK and a cancel button.</summary>
public sealed class MessageBoxTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/MessageBox";

    /// <inheritdoc />
    public SceneObject Build() => Make("MessageBox");

    /// <summary>The message box tree under a name (the tutorial box shares it).</summary>
    public static SceneObject Make(string name) => new(name)
    {
        Rect = RectTransform.Stretch(),
        Components = { new MessageBox { shouldFade = true, FadeSpeed = 6f } },
        Children =
        {
            UiKit.Dimmer(),
            UiKit.Dialog("Frame", new Vector2(980f, 440f)),
            UiKit.Label("Context", string.Empty, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(880f, 240f)), 40f),
            new SceneObject("Buttons")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -130f), new Vector2(880f, 96f)),
                Components = { new HorizontalLayout { Spacing = 60f } },
                Children =
                {
                    UiKit.Button("OkBtn", "Ok", RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 96f))),
                    UiKit.Button("CancelBtn", "Cancel", RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 96f)), UiKit.SecondaryButtonFace),
                },
            },
        },
    };
}
