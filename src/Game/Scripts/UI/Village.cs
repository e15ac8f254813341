using System.Globalization;

using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.Presentation;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Services;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// The home screen of a signed-in player: the header read once from the profile, the strip of plots, the bottom bar
/// and the chat, community and test buttons.
/// </summary>
public sealed class Village : UIPanel
{
    /// <summary>The village's music.</summary>
    public const string MusicPath = "Sounds/BGM/bgm_hol";

    /// <summary>The template of one plot.</summary>
    public const string PlotTemplate = "Prefabs/UI/Misc/BuildSection";

    /// <summary>The path of the strip the plots stand on.</summary>
    public const string BuilderPath = "Village/Builder";

    /// <summary>The panel the profile picture opens.</summary>
    public const string AccountSettingsPanel = "UIAccountSettings";

    /// <summary>The width of a plot and the gap after it, in canvas units.</summary>
    public const float PlotStep = 400f;

    /// <summary>The room before the first plot and after the last.</summary>
    public const float StripMargin = 120f;

    /// <summary>The image that shows the player's profile picture.</summary>
    public Image? ProfilePicture;

    /// <summary>Makes the plots, one per plot of the profile in order, and sizes the strip to hold them.</summary>
    public void buildCity()
    {
        var builder = SceneObject.Find(BuilderPath) ?? throw new InvalidOperationException($"The village has no {BuilderPath}.");
        var template = Engine!.Resources.Load<SceneObject>(PlotTemplate)
            ?? throw new InvalidOperationException($"There is no plot template {PlotTemplate}.");
        var plots = Client.Instance?.me?.poverties ?? [];
        for (var i = 0; i < plots.Count; i++)
        {
            var plot = Engine.Instantiate(template, builder);
            plot.Name = string.Create(CultureInfo.InvariantCulture, $"Plot{i}");
            if (plot.Rect is { } rect)
            {
                rect.AnchoredPosition = rect.AnchoredPosition with { X = StripMargin + (PlotStep * i) + (PlotStep / 2f) };
            }

            plot.AddComponent<BuildingSection>().povertyInfo = plots[i];
        }

        if (builder.Rect is { } strip)
        {
            strip.SizeDelta = strip.SizeDelta with { X = (2f * StripMargin) + (PlotStep * plots.Count) };
        }
    }

    /// <summary>Opens the invite to the game's chat channel; a machine without a browser shows the address instead.</summary>
    public void onDiscordButton()
    {
        var address = Engine!.Services.Require<GameSettings>().ChannelInviteUrl;
        if (!Engine.Services.Require<IUrlOpener>().Open(address))
        {
            UIManager.Instance?.OpenMsgBox("Join the community at " + address);
        }
    }

    /// <summary>Sends the test message.</summary>
    public void testBtn() => ClientSend.Test();

    /// <summary>Brings the chat drawer in.</summary>
    public void onChatClick() => Chat.Instance?.Show();

    /// <summary>Starts the music, fills the header once, binds the buttons and makes the plots.</summary>
    protected override void Start()
    {
        keepOnDispose = true;
        AudioManager.Instance.PlayMusicWithFade(Engine!.Resources.Load<SoundClip>(MusicPath), 1f);
        var me = Client.Instance?.me;
        if (me != null)
        {
            var goal = me.level >= 0 && me.level < me.experienceTable.Length ? me.experienceTable[me.level] : 0;
            SetText("NameLbl", me.nickname ?? string.Empty);
            SetText("LevelLbl", me.level.ToString(CultureInfo.InvariantCulture));
            SetText("XPLbl", string.Create(CultureInfo.InvariantCulture, $"{me.exp} / {goal}"));
            SetText("Diamonds", me.diamonds.ToString("N0", CultureInfo.InvariantCulture));
            SetText("Gold", me.gold.ToString("N0", CultureInfo.InvariantCulture));
            if (SceneObject.FindDescendant("XPFill")?.Rect is { } fill)
            {
                fill.AnchorMax = fill.AnchorMax with { X = goal > 0 ? Math.Clamp((float)me.exp / goal, 0f, 1f) : 0f };
            }

            if (ProfilePicture != null && Engine.Resources.Load<Picture>(string.Create(CultureInfo.InvariantCulture, $"Characters/{me.profile_picture_id}/thumb")) is { } picture)
            {
                ProfilePicture.Picture = picture;
            }
        }

        SceneObject.FindDescendant("ProfilePicture")?.GetComponent<Button>()?.OnClick.AddListener(() => UIManager.Instance?.OpenPanel(AccountSettingsPanel, false));
        Bind("ChatBtn", onChatClick);
        Bind("CommunityBtn", onDiscordButton);
        Bind("TestBtn", testBtn);
        buildCity();
    }

    private void Bind(string name, Action action) => SceneObject.FindDescendant(name)?.GetComponent<Button>()?.OnClick.AddListener(action);

    private void SetText(string name, string text)
    {
        if (SceneObject.FindDescendant(name)?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = text;
        }
    }
}
