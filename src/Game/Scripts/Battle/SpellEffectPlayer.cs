using System.Globalization;

using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>
/// Plays a spell's effect once on the sprite of its object: the pictures "{framesPath}/0" to "{framesPath}/{frameCount − 1}"
/// at <see cref="frameRate"/> a second from the frame the object is made, then hides the sprite. Removing the
/// object is left to <see cref="NotifyAnimEnd"/> beside it.
/// </summary>
public sealed class SpellEffectPlayer : Component
{
    /// <summary>The store folder of the frames.</summary>
    public string framesPath = string.Empty;

    /// <summary>How many frames the effect has.</summary>
    public int frameCount = 1;

    /// <summary>Frames a second.</summary>
    public float frameRate = 12f;

    private Picture?[] _frames = [];
    private SpriteRenderer? _sprite;
    private float _time;

    /// <summary>The frame shown, or −1 once the effect has played.</summary>
    public int FrameIndex { get; private set; }

    /// <summary>The store path of one frame.</summary>
    public string FramePath(int frame) => string.Create(CultureInfo.InvariantCulture, $"{framesPath}/{frame}");

    /// <summary>Loads the frames and shows the first.</summary>
    protected override void Awake()
    {
        _sprite = GetComponent<SpriteRenderer>();
        var resources = Engine!.Resources;
        _frames = new Picture?[Math.Max(0, frameCount)];
        for (var i = 0; i < _frames.Length; i++)
        {
            _frames[i] = resources.Load<Picture>(FramePath(i));
        }

        Show(0);
    }

    /// <summary>Moves on by the frame time.</summary>
    protected override void Update()
    {
        if (FrameIndex < 0)
        {
            return;
        }

        _time += Time.DeltaTime;
        Show((int)(_time * frameRate));
    }

    private void Show(int frame)
    {
        if (frame == FrameIndex && _time > 0f)
        {
            return;
        }

        FrameIndex = frame < _frames.Length ? frame : -1;
        if (_sprite != null)
        {
            _sprite.Picture = FrameIndex >= 0 ? _frames[FrameIndex] : null;
            _sprite.Color = _sprite.Color with { a = FrameIndex >= 0 && _sprite.Picture != null ? 1f : 0f };
        }
    }
}
