using System.Numerics;

namespace Ninefold.Platform.Input;

/// <summary>
/// Pointer and keyboard input. Backends and tests queue events between frames; at the start of each frame the queued
/// events become this frame's events, so a press and a release that fall into one frame both count.
/// Positions are window pixels with the origin at the top left and y pointing down.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerEvent> _queuedPointer = [];
    private readonly List<Key> _queuedKeys = [];
    private readonly List<int> _queuedChars = [];
    private readonly List<PointerEvent> _pointer = [];
    private readonly List<Key> _keys = [];
    private readonly List<int> _chars = [];
    private readonly bool[] _held = new bool[3];
    private float _queuedWheel;

    /// <summary>The pointer's last known position.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>This frame's pointer events, in order.</summary>
    public IReadOnlyList<PointerEvent> PointerEvents => _pointer;

    /// <summary>The keys pressed this frame, in order.</summary>
    public IReadOnlyList<Key> KeysPressed => _keys;

    /// <summary>The characters typed this frame, as Unicode code points.</summary>
    public IReadOnlyList<int> CharactersTyped => _chars;

    /// <summary>The wheel movement this frame (positive away from the user).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Whether a button is held down after this frame's events.</summary>
    public bool IsPointerHeld(int button = 0) => button is >= 0 and < 3 && _held[button];

    /// <summary>Whether a button was pressed during this frame.</summary>
    public bool WasPointerPressed(int button = 0) => Has(PointerEventKind.Press, button);

    /// <summary>Whether a button was released during this frame.</summary>
    public bool WasPointerReleased(int button = 0) => Has(PointerEventKind.Release, button);

    /// <summary>Whether a key was pressed during this frame.</summary>
    public bool WasKeyPressed(Key key) => _keys.Contains(key);

    /// <summary>Queues a pointer move.</summary>
    public void QueuePointerMove(Vector2 position) => _queuedPointer.Add(new PointerEvent(PointerEventKind.Move, position));

    /// <summary>Queues a button press at a position.</summary>
    public void QueuePointerPress(Vector2 position, int button = 0) => _queuedPointer.Add(new PointerEvent(PointerEventKind.Press, position, button));

    /// <summary>Queues a button release at a position.</summary>
    public void QueuePointerRelease(Vector2 position, int button = 0) => _queuedPointer.Add(new PointerEvent(PointerEventKind.Release, position, button));

    /// <summary>Queues a key press.</summary>
    public void QueueKey(Key key) => _queuedKeys.Add(key);

    /// <summary>Queues a typed character (a Unicode code point).</summary>
    public void QueueCharacter(int codePoint) => _queuedChars.Add(codePoint);

    /// <summary>Queues every character of a text.</summary>
    public void QueueText(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            _queuedChars.Add(rune.Value);
        }
    }

    /// <summary>Queues wheel movement.</summary>
    public void QueueWheel(float delta) => _queuedWheel += delta;

    /// <summary>Makes the queued events this frame's events.</summary>
    internal void BeginFrame()
    {
        _pointer.Clear();
        _keys.Clear();
        _chars.Clear();
        _pointer.AddRange(_queuedPointer);
        _keys.AddRange(_queuedKeys);
        _chars.AddRange(_queuedChars);
        _queuedPointer.Clear();
        _queuedKeys.Clear();
        _queuedChars.Clear();
        WheelDelta = _queuedWheel;
        _queuedWheel = 0f;
        foreach (var e in _pointer)
        {
            PointerPosition = e.Position;
            if (e.Button is >= 0 and < 3 && e.Kind != PointerEventKind.Move)
            {
                _held[e.Button] = e.Kind == PointerEventKind.Press;
            }
        }
    }

    private bool Has(PointerEventKind kind, int button)
    {
        foreach (var e in _pointer)
        {
            if (e.Kind == kind && e.Button == button)
            {
                return true;
            }
        }

        return false;
    }
}
