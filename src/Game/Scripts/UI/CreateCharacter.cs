using System.Globalization;

using Ninefold.Game.Scripts.Battle;
using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Particles;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;
using Ninefold.Rules;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// Character creation: the offered heroes as cards, the chosen one drawn full size with its numbers and story, a
/// nickname field and the create button, which is clickable exactly while a nickname is typed.
/// </summary>
public sealed class CreateCharacter : UIPanel
{
    /// <summary>The template of one hero card.</summary>
    public const string CardPath = "Prefabs/UI/Misc/CreateCharacterItem";

    /// <summary>The most characters of a nickname, counted as the player sees them (a letter with its accents is one).</summary>
    public const int NicknameLength = 16;

    /// <summary>What the screen says while no nickname is typed.</summary>
    public const string EmptyNameText = "Type a nickname to create your hero: 3 to 16 characters.";

    /// <summary>The hero template id that will be sent.</summary>
    public int selectedCharacter = 1;

    /// <summary>The create button.</summary>
    public Button? createBtn;

    /// <summary>The nickname field.</summary>
    public InputField? inputField;

    /// <summary>The parent of the hero cards.</summary>
    public SceneObject? charContaienr;

    /// <summary>The holder of the selected hero's full-size figure.</summary>
    public SceneObject? charRenderer;

    /// <summary>The stat block of health.</summary>
    public SceneObject? statsHP;

    /// <summary>The stat block of attack.</summary>
    public SceneObject? statsAttack;

    /// <summary>The stat block of the first spell's range.</summary>
    public SceneObject? statsRange;

    /// <summary>The stat block of movement.</summary>
    public SceneObject? statsMovement;

    /// <summary>The burst played each time the selection changes.</summary>
    public ParticleBurst? particleSystems;

    /// <summary>The name a rarity is shown by.</summary>
    public static string RarityName(Rarity rarity) => rarity switch
    {
        Rarity.BLUE => "Common",
        Rarity.PURPLE => "Uncommon",
        Rarity.RED => "Rare",
        Rarity.GOLD => "Legendary",
        _ => "Unknown",
    };

    /// <summary>A nickname cut to its first <see cref="NicknameLength"/> characters as the player sees them.</summary>
    public static string LimitNickname(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var elements = StringInfo.GetTextElementEnumerator(text);
        var count = 0;
        while (elements.MoveNext())
        {
            if (++count > NicknameLength)
            {
                return text[..elements.ElementIndex];
            }
        }

        return text;
    }

    /// <summary>Builds one card per offered template id that has a record, in the order given, and selects the first.</summary>
    public void SetAvailableCharacters(int[] heroIDs)
    {
        ArgumentNullException.ThrowIfNull(heroIDs);
        var engine = Engine!;
        for (var i = 0; i < heroIDs.Length; i++)
        {
            var template = engine.Resources.Load<HeroTemplate>(PlayerHero.TemplatePath(heroIDs[i].ToString(CultureInfo.InvariantCulture)));
            if (template == null)
            {
                Log.Warning($"The offered hero {heroIDs[i]} has no template and gets no card.");
                continue;
            }

            if (charContaienr == null || engine.Resources.Load<SceneObject>(CardPath) is not { } cardTemplate)
            {
                throw new InvalidOperationException($"The creation screen needs its card row and the card template {CardPath}.");
            }

            var card = engine.Instantiate(cardTemplate, charContaienr);
            card.Name = "Hero" + template.id.ToString(CultureInfo.InvariantCulture);
            var heroCard = card.GetComponentInChildren<PrepHeroItem>(includeInactive: true);
            if (heroCard != null)
            {
                heroCard.hero = new PlayerHero { template = template };
            }

            if (card.GetComponentInChildren<TextLabel>(includeInactive: true) is { } name)
            {
                name.Text = template.name;
            }

            if (card.FindDescendant("Kind")?.GetComponent<TextLabel>() is { } kind)
            {
                kind.Text = $"{template.type} · {RarityName(template.rarity)}";
            }

            var chosen = template;
            card.GetComponent<Button>()?.OnClick.AddListener(() => ChangeCharacter(chosen));
            heroCard?.SetupImages();
            if (i == 0)
            {
                ChangeCharacter(template);
            }
        }
    }

    /// <summary>Shows a hero as the selected one, with a fresh figure and a burst, and makes its id the one to send.</summary>
    public void ChangeCharacter(HeroTemplate data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var engine = Engine!;
        if (charRenderer != null)
        {
            if (charRenderer.Children.Count > 0)
            {
                DestroyImmediate(charRenderer.Children[0]);
            }

            var figure = new SceneObject("Figure") { Rect = RectTransform.Stretch() };
            figure.Add(new Image { Picture = engine.Resources.Load<Picture>(data.SpritePath), PreserveAspect = true, RaycastTarget = false });
            charRenderer.AddChild(figure);
        }

        selectedCharacter = data.id;
        if (charContaienr != null)
        {
            foreach (var card in charContaienr.Children)
            {
                var shown = card.GetComponentInChildren<PrepHeroItem>(includeInactive: true)?.hero?.template;
                card.Find("Highlight")?.SetActive(shown == data);
            }
        }

        SetText("Selected", data.name);
        SetText("SelectedKind", $"{data.type} · {RarityName(data.rarity)}");
        SetText("Description", data.description);
        SetStat(statsHP, data.health);
        SetStat(statsAttack, Math.Max(data.strength, data.inteligence));
        SetStat(statsRange, engine.Resources.Load<SpellData>(PlayerHero.SpellPath(data.startSpellId))?.range ?? 0);
        SetStat(statsMovement, data.movement);
        particleSystems?.Play();
    }

    /// <summary>Binds the controls and builds the cards.</summary>
    protected override void Start()
    {
        keepOnDispose = true;
        createBtn = SceneObject.FindDescendant("CreateBtn")?.GetComponent<Button>();
        inputField = SceneObject.FindDescendant("NameInput")?.GetComponent<InputField>();
        charContaienr ??= SceneObject.FindDescendant("Choices");
        charRenderer ??= SceneObject.FindDescendant("CharRenderer");
        statsHP ??= SceneObject.FindDescendant("StatsHP");
        statsAttack ??= SceneObject.FindDescendant("StatsAttack");
        statsRange ??= SceneObject.FindDescendant("StatsRange");
        statsMovement ??= SceneObject.FindDescendant("StatsMovement");
        particleSystems ??= SceneObject.FindDescendant("Particles")?.GetComponent<ParticleBurst>();
        createBtn?.OnClick.AddListener(Create);
        if (inputField != null)
        {
            inputField.ValueChanged += OnNicknameTyped;
            inputField.Submitted += _ => OnNicknameSubmitted();
            inputField.Focus();
        }

        SetAvailableCharacters(Client.Instance?.availableCreateCharacter ?? []);
        ShowHint();
    }

    /// <summary>The create button is clickable exactly when a nickname is typed; the screen does not fade.</summary>
    protected override void Update()
    {
        if (createBtn != null && inputField != null)
        {
            createBtn.Interactable = inputField.Text.Length > 0;
        }
    }

    private void OnNicknameTyped(string text)
    {
        var limited = LimitNickname(text);
        if (!ReferenceEquals(limited, text) && inputField != null)
        {
            inputField.Text = limited;
        }

        ShowHint();
    }

    private void OnNicknameSubmitted()
    {
        if (inputField is not { Text.Length: > 0 })
        {
            UIManager.Instance?.OpenMsgBox(EmptyNameText);
            return;
        }

        Create();
    }

    private void Create()
    {
        UIManager.Instance?.OpenLoadingBox("Creating Character...");
        ClientSend.SendCreateCharacter(selectedCharacter, inputField?.Text ?? string.Empty);
    }

    private void ShowHint()
    {
        var typed = inputField == null ? 0 : new StringInfo(inputField.Text).LengthInTextElements;
        SetText("Hint", typed == 0 ? EmptyNameText : string.Create(CultureInfo.InvariantCulture, $"{typed} / {NicknameLength}"));
    }

    private void SetText(string name, string text)
    {
        if (SceneObject.FindDescendant(name)?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = text;
        }
    }

    private static void SetStat(SceneObject? block, int value)
    {
        if (block?.Find("Value")?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
