using System.Globalization;

using Ninefold.Game.Scripts.Models;
using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// The story board over the village: it asks the server for the story's stages when it opens and lists them, each
/// with its opponents, whether it is won, and a fight button that is usable once the stage is open. The arena button
/// closes the board and opens matchmaking. A fight starts when the server answers "FS", which closes every panel.
/// </summary>
public sealed class StoryBoard : UIPanel
{
    /// <summary>The template of one stage row.</summary>
    public const string StageTemplate = "Prefabs/UI/Misc/StoryStage";

    /// <summary>The panel the arena button opens.</summary>
    public const string MatchMakingPanel = "MatchMaking";

    /// <summary>The height of a stage row and the gap under it.</summary>
    public const float RowStep = 116f;

    /// <summary>The most opponents a row shows.</summary>
    public const int OpponentSlots = 4;

    /// <summary>Closes the board.</summary>
    public Button? closeBtn;

    /// <summary>The first stage's fight button, once the stages are listed.</summary>
    public Button? storyFightOne;

    /// <summary>Closes the board and opens matchmaking.</summary>
    public Button? pvpFightBtn;

    /// <summary>The object the stage rows are put under.</summary>
    public SceneObject? stageList;

    /// <summary>The scroll view around the stage rows.</summary>
    public ScrollView? scrollView;

    /// <summary>The line shown while there are no stages.</summary>
    public TextLabel? emptyLbl;

    /// <summary>Lists the stages, replacing the rows shown before.</summary>
    public void ShowStages(IReadOnlyList<StoryStage> stages)
    {
        ArgumentNullException.ThrowIfNull(stages);
        if (stageList == null)
        {
            return;
        }

        foreach (var old in stageList.Children.ToArray())
        {
            DestroyImmediate(old);
        }

        storyFightOne = null;
        var template = Engine!.Resources.Load<SceneObject>(StageTemplate)
            ?? throw new InvalidOperationException($"There is no stage template {StageTemplate}.");
        for (var i = 0; i < stages.Count; i++)
        {
            var row = Engine.Instantiate(template, stageList);
            row.Name = string.Create(CultureInfo.InvariantCulture, $"Stage{stages[i].MapId}");
            if (row.Rect is { } rect)
            {
                rect.AnchoredPosition = rect.AnchoredPosition with { Y = -RowStep * i };
            }

            var fight = Fill(row, stages[i]);
            if (i == 0)
            {
                storyFightOne = fight;
            }
        }

        if (stageList.Rect is { } list)
        {
            list.SizeDelta = list.SizeDelta with { Y = RowStep * stages.Count };
        }

        scrollView?.ScrollTo(0f);
        emptyLbl?.Text = stages.Count == 0 ? "The story has no stages yet." : string.Empty;
    }

    /// <summary>Asks for the stages and binds the close and arena buttons.</summary>
    protected override void Start()
    {
        closeBtn?.OnClick.AddListener(Close);
        pvpFightBtn?.OnClick.AddListener(() =>
        {
            Close();
            UIManager.Instance?.OpenPanel(MatchMakingPanel, false);
        });
        ClientSend.RequestStoryStages();
    }

    private Button? Fill(SceneObject row, StoryStage stage)
    {
        SetText(row, "StageLbl", string.Create(CultureInfo.InvariantCulture, $"Stage {stage.MapId}"));
        var (status, colour) = stage.Won ? ("Won", UiKit.Gold) : stage.Unlocked ? ("Open", UiKit.Ink) : ("Locked", UiKit.MutedInk);
        if (row.Find("StatusLbl")?.GetComponent<TextLabel>() is { } statusLabel)
        {
            statusLabel.Text = status;
            statusLabel.Color = colour;
        }

        for (var slot = 0; slot < OpponentSlots; slot++)
        {
            var chip = row.Find(string.Create(CultureInfo.InvariantCulture, $"Opponents/Opponent{slot}"));
            if (chip == null)
            {
                continue;
            }

            chip.SetActive(slot < stage.Opponents.Count);
            if (slot >= stage.Opponents.Count)
            {
                continue;
            }

            var opponent = stage.Opponents[slot];
            var template = Engine!.Resources.Load<HeroTemplate>(PlayerHero.TemplatePath(opponent.TemplateId.ToString(CultureInfo.InvariantCulture)));
            if (template != null && chip.Find("Thumb")?.GetComponent<Image>() is { } thumb)
            {
                thumb.Picture = Engine.Resources.Load<Picture>(template.ThumbPath);
            }

            // A row has room for a first name; the roster shows the whole one.
            SetText(chip, "NameLbl", template?.name.Split(' ')[0] ?? "Unknown");
            SetText(chip, "LevelLbl", string.Create(CultureInfo.InvariantCulture, $"Lv. {opponent.Level}"));
        }

        var fight = row.Find("FightBtn")?.GetComponent<Button>();
        if (fight != null)
        {
            fight.Interactable = stage.Unlocked;
            var mapId = stage.MapId;
            fight.OnClick.AddListener(() => ClientSend.StartFight(mapId));
            SetText(fight.SceneObject, "Label", stage.Won ? "Again" : "Fight");
        }

        return fight;
    }

    private static void SetText(SceneObject parent, string path, string text)
    {
        if (parent.Find(path)?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = text;
        }
    }
}
