using System.Globalization;

using Ninefold.Game.Scripts.Network;
using Ninefold.Game.Scripts.Presentation;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>The home screen; for now it shows the player's header from the profile.</summary>
public sealed class Village : UIPanel
{
    /// <summary>The village's music.</summary>
    public const string MusicPath = "Sounds/BGM/bgm_hol";

    /// <summary>Fades the village's music in and reads the profile into the header.</summary>
    protected override void Start()
    {
        keepOnDispose = true;
        AudioManager.Instance.PlayMusicWithFade(Engine!.Resources.Load<SoundClip>(MusicPath), 1f);
        var me = Client.Instance?.me;
        if (me == null)
        {
            return;
        }

        var goal = me.level >= 0 && me.level < me.experienceTable.Length ? me.experienceTable[me.level] : 0;
        SetText("Header/Nickname", me.nickname ?? string.Empty);
        SetText("Header/Level", string.Create(CultureInfo.InvariantCulture, $"Level {me.level}   {me.exp} / {goal}"));
        SetText("Header/Gold", me.gold.ToString("N0", CultureInfo.InvariantCulture));
        SetText("Header/Diamonds", me.diamonds.ToString("N0", CultureInfo.InvariantCulture));
        var heroes = me.heroes?.Count ?? 0;
        var items = me.items?.Count ?? 0;
        SetText("Summary", $"{Count(heroes, "hero", "heroes")}  ·  {Count(items, "kind of item", "kinds of items")}  ·  {Count(me.poverties.Count, "plot", "plots")}");
    }

    private static string Count(int count, string one, string many) =>
        string.Create(CultureInfo.InvariantCulture, $"{count} {(count == 1 ? one : many)}");

    private void SetText(string path, string text)
    {
        if (SceneObject.Find(path)?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = text;
        }
    }
}
