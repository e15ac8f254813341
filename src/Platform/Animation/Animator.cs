using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Animation;

/// <summary>
/// Plays named states on its object: their pictures go to the sprite on the same object (or, on an interface object,
/// its image) and their tracks move the object. Bool parameters drive the transitions between states, and
/// <see cref="Speed"/> scales the time. It starts in <see cref="DefaultState"/> (or the first state) when created,
/// and advances once a frame after the frame's routines, while it is enabled.
/// </summary>
public sealed class Animator : Component, IFrameAdvanced
{
    private Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private AnimationState? _current;
    private float _time;
    private int _shownFrame = -1;
    private bool _finished;
    private SpriteRenderer? _sprite;
    private Image? _image;
    private CanvasGroup? _group;
    private Graphic? _graphic;
    private bool _resolved;

    /// <summary>The states it can play.</summary>
    public List<AnimationState> States { get; init; } = [];

    /// <summary>The transitions, checked in order every step.</summary>
    public List<AnimationTransition> Transitions { get; init; } = [];

    /// <summary>The state entered when the animator is created; none enters the first state.</summary>
    public string? DefaultState { get; set; }

    /// <summary>How fast time runs for the states: 1 is normal, 0 holds the current frame.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state playing, or none when there are no states.</summary>
    public AnimationState? CurrentState => _current;

    /// <summary>The name of the state playing, or none.</summary>
    public string? CurrentStateName => _current?.Name;

    /// <summary>Seconds played of the current state, at its own time (speed applied).</summary>
    public float StateTime => _time;

    /// <summary>The share of the current state played, 0 to 1; a looping state starts again at 0.</summary>
    public float NormalizedTime => _current is { } state && state.Length > 0f ? Math.Clamp(_time / state.Length, 0f, 1f) : 1f;

    /// <summary>The number of the picture shown of the current state, or −1 when it has none.</summary>
    public int FrameIndex => _current == null ? -1 : FrameAt(_current, _time);

    /// <summary>Whether the current state does not loop and has reached its end.</summary>
    public bool IsFinished => _finished;

    /// <summary>Raised once when a state that does not loop reaches its end, before any <see cref="AnimationState.Next"/> is entered.</summary>
    public event Action<Animator, AnimationState>? StateEnded;

    /// <summary>Whether a state of that name exists.</summary>
    public bool HasState(string name) => Find(name) != null;

    /// <summary>Plays a state from its start (also the one already playing); an unknown name is logged and changes nothing.</summary>
    public void Play(string stateName)
    {
        if (Find(stateName) is { } state)
        {
            Enter(state);
        }
        else
        {
            Log.Warning($"The animator on {SceneObjectOrNull?.Path ?? "?"} has no state {stateName}.");
        }
    }

    /// <summary>
    /// Swaps in a new set of states, as a figure does once it knows whose pictures to play: the state playing goes on at
    /// the same time in the new state of its name, or the default state is entered when the new set has none of it.
    /// </summary>
    public void ReplaceStates(IEnumerable<AnimationState> states)
    {
        ArgumentNullException.ThrowIfNull(states);
        var playing = _current;
        var time = _time;
        States.Clear();
        States.AddRange(states);
        _current = null;
        var next = playing != null ? Find(playing.Name) : null;
        next ??= DefaultState != null ? Find(DefaultState) : States.Count > 0 ? States[0] : null;
        if (next == null)
        {
            return;
        }

        Enter(next);
        if (playing != null && next.Name == playing.Name)
        {
            _time = time;
            _finished = !next.Loop && _time >= next.Length;
            Apply(next, _time);
        }
    }

    /// <summary>Sets a bool parameter; transitions see it in the next animation step.</summary>
    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _bools[name] = value;
    }

    /// <summary>A bool parameter, false when never set.</summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out var value) && value;

    /// <summary>Enters the default state.</summary>
    protected internal override void Awake()
    {
        var start = DefaultState != null ? Find(DefaultState) : States.Count > 0 ? States[0] : null;
        if (DefaultState != null && start == null)
        {
            Log.Warning($"The animator on {SceneObject.Path} has no default state {DefaultState}.");
        }

        if (_current == null && start != null)
        {
            Enter(start);
        }
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => Engine?.Animations.Add(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => Engine?.Animations.Remove(this);

    /// <inheritdoc />
    protected internal override void OnCopied(Component original, TemplateCopy copy)
    {
        // A copy runs its own state machine from the default state; the template's handlers stay with the template.
        _bools = new Dictionary<string, bool>(((Animator)original)._bools, StringComparer.Ordinal);
        StateEnded = null;
        _current = null;
        _time = 0f;
        _shownFrame = -1;
        _finished = false;
        _resolved = false;
    }

    void IFrameAdvanced.Advance(float deltaTime)
    {
        TakeTransition();
        if (_current is not { } state)
        {
            return;
        }

        var length = state.Length;
        _time = MathF.Max(0f, _time + (deltaTime * Speed));
        var endedNow = false;
        if (state.Loop)
        {
            if (length > 0f && _time >= length)
            {
                _time %= length;
            }
        }
        else if (_time >= length)
        {
            _time = length;
            endedNow = !_finished;
            _finished = true;
        }

        Apply(state, _time);
        if (endedNow)
        {
            StateEnded?.Invoke(this, state);
            if (_current == state && state.Next is { } next)
            {
                Play(next);
            }
        }
    }

    private void TakeTransition()
    {
        for (var i = 0; i < Transitions.Count; i++)
        {
            var transition = Transitions[i];
            var applies = transition.From == null
                ? _current?.Name != transition.To
                : _current != null && string.Equals(_current.Name, transition.From, StringComparison.Ordinal);
            if (applies && GetBool(transition.Parameter) == transition.Value && Find(transition.To) is { } target)
            {
                Enter(target);
                return;
            }
        }
    }

    private void Enter(AnimationState state)
    {
        _current = state;
        _time = 0f;
        _finished = false;
        _shownFrame = -1;
        Apply(state, 0f);
    }

    private void Apply(AnimationState state, float time)
    {
        ResolveTargets();
        if (state.Frames.Count > 0)
        {
            var frame = FrameAt(state, time);
            if (frame != _shownFrame)
            {
                _shownFrame = frame;
                var picture = state.Frames[frame];
                if (_sprite != null)
                {
                    _sprite.Picture = picture;
                }
                else if (_image != null)
                {
                    _image.Picture = picture;
                }
            }
        }

        var tracks = state.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            SetProperty(tracks[i].Property, tracks[i].Evaluate(time));
        }
    }

    private void SetProperty(AnimatedProperty property, float value)
    {
        if (SceneObjectOrNull is not { } owner)
        {
            return;
        }

        var transform = owner.Transform;
        switch (property)
        {
            case AnimatedProperty.PositionX when owner.Rect is { } rect:
                rect.AnchoredPosition = rect.AnchoredPosition with { X = value };
                break;
            case AnimatedProperty.PositionY when owner.Rect is { } rect:
                rect.AnchoredPosition = rect.AnchoredPosition with { Y = value };
                break;
            case AnimatedProperty.PositionX:
                transform.LocalPosition = transform.LocalPosition with { X = value };
                break;
            case AnimatedProperty.PositionY:
                transform.LocalPosition = transform.LocalPosition with { Y = value };
                break;
            case AnimatedProperty.ScaleX:
                transform.LocalScale = transform.LocalScale with { X = value };
                break;
            case AnimatedProperty.ScaleY:
                transform.LocalScale = transform.LocalScale with { Y = value };
                break;
            case AnimatedProperty.Rotation:
                transform.LocalRotation = value;
                break;
            case AnimatedProperty.Alpha when _group != null:
                _group.Alpha = value;
                break;
            case AnimatedProperty.Alpha when _sprite != null:
                _sprite.Color = _sprite.Color with { a = value };
                break;
            case AnimatedProperty.Alpha when _graphic != null:
                _graphic.Color = _graphic.Color with { a = value };
                break;
        }
    }

    private void ResolveTargets()
    {
        if (_resolved || SceneObjectOrNull is not { } owner)
        {
            return;
        }

        _sprite = owner.GetComponent<SpriteRenderer>();
        _image = owner.GetComponent<Image>();
        _group = owner.GetComponent<CanvasGroup>();
        _graphic = owner.GetComponent<Graphic>();

        // An object built one component at a time may get its sprite after the animator: look again until one is there.
        _resolved = _sprite != null || _graphic != null || _group != null;
    }

    private AnimationState? Find(string name)
    {
        for (var i = 0; i < States.Count; i++)
        {
            if (string.Equals(States[i].Name, name, StringComparison.Ordinal))
            {
                return States[i];
            }
        }

        return null;
    }

    private static int FrameAt(AnimationState state, float time)
    {
        var count = state.Frames.Count;
        if (count == 0)
        {
            return -1;
        }

        var frame = (int)MathF.Floor(time * state.FrameRate);
        return state.Loop ? ((frame % count) + count) % count : Math.Clamp(frame, 0, count - 1);
    }
}
