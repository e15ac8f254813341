using Ninefold.Game.Scripts.Models;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>A spell button of the action bar: shows a spell of the selected hero and aims it when clicked.</summary>
public sealed class SkillBtn : Component
{
    /// <summary>The clickable button; the one on the same object when not set.</summary>
    public Button? btn;

    /// <summary>Shows the spell's name; the first label among the children when not set.</summary>
    public TextLabel? spellName;

    /// <summary>Shows the spell's picture; its parent holds the picture area.</summary>
    public Image? spellTexture;

    /// <summary>The cover of an empty slot.</summary>
    public Image? locked;

    /// <summary>The spell this button aims.</summary>
    public SpellData? spell;

    // One listener for the button's whole life: the action bar shows its spell again every frame.
    private Action? _aim;

    /// <summary>Finds the button and the name label when the template left them out.</summary>
    protected override void Awake()
    {
        btn ??= GetComponent<Button>();
        spellName ??= GetComponentInChildren<TextLabel>(true);
    }

    /// <summary>Shows a spell on the button, or an empty, locked slot for none.</summary>
    public void ChangeBtn(SpellData? data)
    {
        var button = btn ?? throw new InvalidOperationException($"The spell button {SceneObject.Name} has no button.");
        if (data == null)
        {
            locked?.SceneObject.SetActive(true);
            spellTexture?.SceneObject.Parent?.SetActive(false);
            spellName?.SceneObject.SetActive(false);
            button.Interactable = false;
            return;
        }

        locked?.SceneObject.SetActive(false);
        spellTexture?.SceneObject.Parent?.SetActive(true);
        spellName?.SceneObject.SetActive(true);
        button.Interactable = true;
        spell = data;
        if (spellName != null)
        {
            spellName.Text = data.Name;
        }

        if (spellTexture != null)
        {
            spellTexture.Picture = data.sprite;
        }

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(_aim ??= () => BattleManager.Instance?.selectedHero?.WantToAttack(spell));
    }
}
