using System.Numerics;

using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Content.Prefabs.UI;

/// <summary>Character creation: a row of offered heroes, the chosen one's name and text, a nickname field and a create button.</summary>
public sealed class UICreateCharacterTemplate : ITemplate
{
    /// <inheritdoc />
    public string Path => "Prefabs/UI/UICreateCharacter";

    /// <inheritdoc />
    public SceneObject Build() => new("UICreateCharacter")
    {
        Rect = RectTransform.Stretch(),
        Components = { new CreateCharacter() },
        Children =
        {
            new SceneObject("Background") { Rect = RectTransform.Stretch(), Components = { new Image { Color = UiKit.Background } } },
            UiKit.Label("Title", "Choose your first hero", RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(1400f, 100f)), 72f, UiKit.Gold),
            new SceneObject("Choices")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(1800f, 90f)),
                Components = { new HorizontalLayout { Spacing = 30f } },
            },
            UiKit.Box("Details", new Vector2(1100f, 300f), new Vector2(0f, 40f)),
            UiKit.Label("Selected", string.Empty, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 140f), new Vector2(1000f, 70f)), 54f, UiKit.Ink),
            UiKit.Label("Description", string.Empty, RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(1000f, 160f)), 34f, UiKit.MutedInk),
            UiKit.Label("NameCaption", "Nickname", RectTransform.At(new Vector2(0.5f, 0f), new Vector2(-230f, 330f), new Vector2(600f, 50f)), 34f, UiKit.MutedInk, TextAlignment.Left),
            new SceneObject("NameInput")
            {
                Rect = RectTransform.At(new Vector2(0.5f, 0f), new Vector2(-230f, 250f), new Vector2(600f, 90f)),
                Components = { new InputField { Placeholder = "3 to 16 letters", FontSize = 40f, MaxLength = 32 } },
            },
            UiKit.Button("CreateBtn", "Create", RectTransform.At(new Vector2(0.5f, 0f), new Vector2(300f, 250f), new Vector2(300f, 90f)), fontSize: 40f),
        },
    };
}
