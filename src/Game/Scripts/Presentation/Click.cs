using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.Presentation;

/// <summary>Gives its object's button the click sound.</summary>
public sealed class Click : Component
{
    /// <summary>The sound a button makes.</summary>
    public const string SoundPath = "Sounds/SFX/btn_click";

    /// <summary>Adds the sound to the button's listeners, once however often the object is copied.</summary>
    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button)
        {
            // A copy of a live button inherits its listeners, this one among them.
            button.OnClick.RemoveListener(PlaySound);
            button.OnClick.AddListener(PlaySound);
        }
    }

    private static void PlaySound()
    {
        var audio = AudioManager.Instance;
        audio.PlaySFX(audio.SceneObject.Engine?.Resources.Load<SoundClip>(SoundPath));
    }
}
