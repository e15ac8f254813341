/*
 * Cycles through waiting, ready and showing, driven by Update and the clock in
 * Time.TimeSinceStart. Initialize sets the first ready time, Update raises _ready once it has
 * passed, Show spends that flag and puts a freshly built overlay in the scene, and End removes the
 * overlay and sets the next ready time. A non-null _overlay is what marks a video as showing.
 * Showings end through End, which reports the result to the listeners, except when the component
 * itself is destroyed: OnDestroy removes the overlay silently.
 */
using System.Globalization;
using System.Numerics;

using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Services;

/// <summary>
/// The desktop's rewarded videos: the game's own promotional clip shown as a full-window overlay for a few seconds,
/// with a countdown and a skip button that appears after a while. It becomes ready a moment after it starts and again
/// after each showing. Listeners are called on the frame thread.
/// </summary>
public sealed class OverlayRewardedVideo : Component, IRewardedVideoService
{
    private readonly List<IRewardedVideoListener> _listeners = [];
    private bool _initialized;
    private bool _ready;
    private double _readyAt;
    private double _shownAt;
    private string _placement = string.Empty;
    private SceneObject? _overlay;
    /// <summary>
    /// This and the three fields below are filled by BuildOverlay and not cleared by End, so they
    /// are meaningful only while _overlay is set.
    /// </summary>
    private TextLabel? _countdown;
    private SceneObject? _skip;
    private SceneObject? _progress;
    private SceneObject? _title;

    /// <summary>Seconds from start-up or from the end of a showing until a video is ready.</summary>
    public float ReadyDelaySeconds { get; set; } = 1.5f;

    /// <summary>How long a video runs.</summary>
    public float VideoSeconds { get; set; } = 6f;

    /// <summary>Seconds before the skip button appears.</summary>
    public float SkipAfterSeconds { get; set; } = 2f;

    /// <summary>The big line of the clip.</summary>
    public string Title { get; set; } = "Ninefold";

    /// <summary>The small line of the clip.</summary>
    public string Tagline { get; set; } = "Nine columns. Five rows. Every move counts.";

    /// <summary>Whether a video is on screen.</summary>
    public bool IsShowing => _overlay != null;

    /// <summary>The overlay while a video is on screen.</summary>
    public SceneObject? Overlay => _overlay;

    /// <inheritdoc />
    public void AddListener(IRewardedVideoListener listener)
    {
        // A listener added twice would otherwise get every event twice.
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    /// <inheritdoc />
    public void RemoveListener(IRewardedVideoListener listener) => _listeners.Remove(listener);

    /// <inheritdoc />
    public void Initialize(string gameId, bool testMode)
    {
        // A repeated call must not push back a ready time that is already running.
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        _readyAt = Time.TimeSinceStart + ReadyDelaySeconds;
        Log.Info(testMode ? "Rewarded videos start in test mode." : "Rewarded videos start.");
    }

    /// <inheritdoc />
    public bool IsReady(string placementId) => _initialized && _ready && !IsShowing;

    /// <inheritdoc />
    public void Show(string placementId)
    {
        // Without an engine there is no scene to hold the overlay. A refused call gives
        // OnAdFinished without a preceding OnAdStarted, and leaves a video already on screen
        // running.
        if (!IsReady(placementId) || Engine == null)
        {
            Notify(l => l.OnAdFinished(placementId, ShowResult.Failed));
            return;
        }

        _ready = false;
        _placement = placementId;
        _shownAt = Time.TimeSinceStart;
        _overlay = Engine.Scene.Add(BuildOverlay());
        Notify(l => l.OnAdStarted(placementId));
    }

    /// <summary>Skips the video on screen, as its skip button does.</summary>
    public void Skip() => End(ShowResult.Skipped);

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (_overlay != null)
        {
            // Something other than End can destroy the overlay; End then clears the field and
            // starts the next wait, since otherwise IsShowing would stay true.
            if (_overlay.IsDestroyed)
            {
                End(ShowResult.Failed);
                return;
            }

            // Subtracted as doubles and only then narrowed, so the result stays precise however
            // large the clock has grown.
            var elapsed = (float)(Time.TimeSinceStart - _shownAt);
            if (elapsed >= VideoSeconds)
            {
                End(ShowResult.Finished);
                return;
            }

            Animate(elapsed);
            return;
        }

        if (_initialized && !_ready && Time.TimeSinceStart >= _readyAt)
        {
            // Set before the listeners are told, so that one of them can call Show straight from
            // OnAdReady.
            _ready = true;
            Notify(l => l.OnAdReady("rewardedVideo"));
        }
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        // The overlay was added to the scene itself, not beneath this component's object, so it is
        // removed here explicitly.
        if (_overlay != null)
        {
            DestroyImmediate(_overlay);
            _overlay = null;
        }
    }

    private void End(ShowResult result)
    {
        // Makes Skip harmless when nothing is showing and lets each showing finish only once.
        if (_overlay == null)
        {
            return;
        }

        DestroyImmediate(_overlay);
        // Cleared before Notify, so listeners already see IsShowing as false. A Show from inside
        // OnAdFinished still fails, because _ready stays false until a later Update finds the
        // delay over.
        _overlay = null;
        _readyAt = Time.TimeSinceStart + ReadyDelaySeconds;
        var placement = _placement;
        Notify(l => l.OnAdFinished(placement, result));
    }

    private void Notify(Action<IRewardedVideoListener> call)
    {
        // Iterates over a snapshot, because a listener may add or remove listeners during the call
        // and changing the list would break the enumeration. One removed midway still gets the
        // current event.
        foreach (var listener in _listeners.ToArray())
        {
            call(listener);
        }
    }

    private void Animate(float elapsed)
    {
        // Rounds up, so with 6 seconds the text starts at 6 and still reads 1 at 5.2 seconds
        // elapsed; Update ends the video before it could show 0.
        var left = Math.Max(0, (int)MathF.Ceiling(VideoSeconds - elapsed));
        _countdown!.Text = string.Create(CultureInfo.InvariantCulture, $"Reward in {left}");
        _skip!.SetActive(elapsed >= SkipAfterSeconds);
        var share = Math.Clamp(elapsed / VideoSeconds, 0f, 1f);
        // Moving only the right anchor widens the fill: 1.5 of 6 seconds gives 0.25, a quarter of
        // the bar.
        _progress!.Rect!.AnchorMax = new Vector2(share, 1f);
        // Swings the title's scale between 0.96 and 1.04, about once every 2.1 seconds.
        var pulse = 1f + (0.04f * MathF.Sin(elapsed * 3f));
        _title!.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
    }

    /// <summary>
    /// Builds a new tree for each showing, since End destroys the last one, and keeps the parts
    /// that Animate changes. The countdown text stays empty until the first Animate.
    /// </summary>
    private SceneObject BuildOverlay()
    {
        var gold = Color.FromHex("#e6bf6a");
        _title = new SceneObject("Title")
        {
            Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(1600f, 220f)),
            Components = { new TextLabel { Text = Title, FontSize = 190f, Color = gold } },
        };
        _countdown = new TextLabel { Text = string.Empty, FontSize = 40f, Color = Color.White, Alignment = TextAlignment.Left };
        _skip = new SceneObject("SkipBtn")
        {
            Active = false,
            Rect = RectTransform.At(new Vector2(1f, 1f), new Vector2(-170f, -80f), new Vector2(260f, 90f)),
            Components = { new Image { Color = new Color(0f, 0f, 0f, 0.55f), OutlineColor = Color.White, OutlineThickness = 2f }, new Button() },
            Children =
            {
                new SceneObject("Label") { Rect = RectTransform.Stretch(), Components = { new TextLabel { Text = "Skip", FontSize = 40f } } },
            },
        };
        _skip.GetComponent<Button>()!.OnClick.AddListener(Skip);
        // Both horizontal anchors start at 0 with no extra size, so the fill begins with zero
        // width. Its anchors are fractions of its parent, the Progress bar, not of the window.
        _progress = new SceneObject("Fill")
        {
            Rect = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0f, 1f), Pivot = Vector2.Zero, SizeDelta = Vector2.Zero },
            Components = { new Image { Color = gold } },
        };
        return new SceneObject("RewardedVideo")
        {
            Rect = RectTransform.Stretch(),
            Components = { new Canvas() },
            Children =
            {
                new SceneObject("Backdrop") { Rect = RectTransform.Stretch(), Components = { new Image { Color = Color.FromHex("#0b0e18") } } },
                new SceneObject("Band")
                {
                    Rect = new RectTransform { AnchorMin = new Vector2(0f, 0.5f), AnchorMax = new Vector2(1f, 0.5f), AnchoredPosition = new Vector2(0f, 60f), SizeDelta = new Vector2(0f, 420f) },
                    Components = { new Image { Color = Color.FromHex("#1d2336") } },
                },
                _title,
                new SceneObject("Tagline")
                {
                    Rect = RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(1600f, 80f)),
                    Components = { new TextLabel { Text = Tagline, FontSize = 48f, Color = Color.FromHex("#f1ead8") } },
                },
                new SceneObject("Countdown")
                {
                    Rect = RectTransform.At(new Vector2(0f, 1f), new Vector2(260f, -80f), new Vector2(420f, 80f)),
                    Components = { _countdown },
                },
                _skip,
                new SceneObject("Progress")
                {
                    Rect = new RectTransform { AnchorMin = new Vector2(0.1f, 0f), AnchorMax = new Vector2(0.9f, 0f), AnchoredPosition = new Vector2(0f, 90f), SizeDelta = new Vector2(0f, 16f) },
                    Components = { new Image { Color = new Color(1f, 1f, 1f, 0.15f) } },
                    Children = { _progress },
                },
            },
        };
    }
}
