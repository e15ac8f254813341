using System.Globalization;
using System.Numerics;

using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>Character creation: the player picks a starting hero from the offered ones, types a nickname and creates.</summary>
public sealed class CreateCharacter : UIPanel
{
    /// <summary>The hero template id that will be sent.</summary>
    public int selectedCharacter = 1;

    /// <summary>The create button.</summary>
    public Button? createBtn;

    /// <summary>The nickname field.</summary>
    public InputField? inputField;

    /// <summary>The parent of the hero choices.</summary>
    public SceneObject? charContaienr;

    /// <summary>Builds one choice per offered template id that has a record, in the order given, and selects the first.</summary>
    public void SetAvailableCharacters(int[] heroIDs)
    {
        for (var i = 0; i < heroIDs.Length; i++)
        {
            var template = Engine!.Resources.Load<HeroTemplate>(PlayerHero.TemplatePath(heroIDs[i].ToString(CultureInfo.InvariantCulture)));
            if (template == null || charContaienr == null)
            {
                continue;
            }

            var card = UiKit.Button(
                "Hero" + template.id.ToString(CultureInfo.InvariantCulture),
                template.name,
                RectTransform.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 90f)),
                UiKit.SecondaryButtonFace,
                30f);
            charContaienr.AddChild(card);
            var chosen = template;
            card.GetComponent<Button>()!.OnClick.AddListener(() => ChangeCharacter(chosen));
            if (i == 0)
            {
                ChangeCharacter(template);
            }
        }
    }

    /// <summary>Shows a hero as the selected one and makes its id the one to send.</summary>
    public void ChangeCharacter(HeroTemplate data)
    {
        selectedCharacter = data.id;
        if (SceneObject.FindDescendant("Selected")?.GetComponent<TextLabel>() is { } selected)
        {
            selected.Text = data.name;
        }

        if (SceneObject.FindDescendant("Description")?.GetComponent<TextLabel>() is { } description)
        {
            description.Text = data.description;
        }
    }

    /// <summary>Binds the controls and builds the choices.</summary>
    protected override void Start()
    {
        keepOnDispose = true;
        createBtn = SceneObject.FindDescendant("CreateBtn")?.GetComponent<Button>();
        inputField = SceneObject.FindDescendant("NameInput")?.GetComponent<InputField>();
        charContaienr ??= SceneObject.FindDescendant("Choices");
        createBtn?.OnClick.AddListener(Create);
        SetAvailableCharacters(Client.Instance?.availableCreateCharacter ?? []);
    }

    /// <summary>The create button is clickable exactly when a nickname is typed; the screen does not fade.</summary>
    protected override void Update()
    {
        if (createBtn != null && inputField != null)
        {
            createBtn.Interactable = inputField.Text.Length > 0;
        }
    }

    private void Create()
    {
        UIManager.Instance?.OpenLoadingBox("Creating Character...");
        ClientSend.SendCreateCharacter(selectedCharacter, inputField?.Text ?? string.Empty);
    }
}
