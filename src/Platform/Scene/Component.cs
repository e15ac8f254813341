using System.Collections;

namespace Ninefold.Platform.Scene;

/// <summary>
/// A behaviour attached to a scene object. The lifecycle, the one place it is written down:
/// <list type="number">
/// <item><see cref="Awake"/>, the creation step, runs inside the call that puts the component into the scene
/// (<see cref="SceneObject.AddComponent{T}"/> on an object in the scene, a template copy, or attaching a built tree),
/// so the creator can configure the component before its first frame. On an inactive object it waits until the
/// object first becomes active.</item>
/// <item><see cref="OnEnable"/> follows at once while the component is enabled and its object active, and runs again
/// each time it becomes so; <see cref="OnDisable"/> runs each time it stops being so, and before destruction.</item>
/// <item><see cref="Start"/> runs once, in the start phase of the first frame in which the component is enabled and
/// active, before its first <see cref="Update"/>.</item>
/// <item><see cref="Update"/>, the per-frame step, runs every frame while enabled and active, in creation order.</item>
/// <item><see cref="OnDestroy"/> runs when the component or its object is destroyed, if <see cref="Awake"/> ran.</item>
/// <item><see cref="OnApplicationQuit"/> runs on every live component when the application quits, before everything is destroyed.</item>
/// </list>
/// The frame order is written on <see cref="Engine.RunFrame"/>.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>The transform of the object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>Whether the component wants its enable, start and per-frame steps.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Engine?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Whether the component is enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _sceneObject is { ActiveInHierarchy: true, IsDestroyed: false } && !IsDestroyed;

    /// <summary>Whether the component has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The engine running this component, or none while detached.</summary>
    protected internal Engine? Engine => _sceneObject?.Engine;

    /// <summary>The frame clock of the running engine.</summary>
    protected FrameClock Time => (Engine ?? throw new InvalidOperationException("Not in a running scene.")).Time;

    internal SceneObject? SceneObjectOrNull => _sceneObject;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnableReported { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>The first component of a type on this component's object.</summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>The first component of a type on this object or below.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed routine owned by this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) =>
        (Engine ?? throw new InvalidOperationException("Routines need a running scene.")).Routines.Start(this, routine);

    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => Engine?.Routines.StopAll(this);

    /// <summary>Destroys an object with its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? target) => target?.Engine?.Destroy(target);

    /// <summary>Removes and destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? target) => target?.Engine?.Destroy(target);

    /// <summary>Destroys an object with its children at once.</summary>
    public static void DestroyImmediate(SceneObject? target) => Engine.DestroyImmediate(target);

    /// <summary>Removes and destroys a component at once.</summary>
    public static void DestroyImmediate(Component? target) => Engine.DestroyImmediate(target);

    /// <summary>The creation step.</summary>
    protected internal virtual void Awake()
    {
    }

    /// <summary>Runs when the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs when the component stops being enabled and active.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>The start step, at the start of the component's first frame.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>The per-frame step.</summary>
    protected internal virtual void Update()
    {
    }

    /// <summary>Runs when the component is destroyed.</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Runs when the application quits.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>
    /// Runs on a fresh copy made from a template, after its fields were copied and its references into the template
    /// were remapped; a component whose fields hold mutable objects of its own makes them anew here.
    /// </summary>
    protected internal virtual void OnCopied(Component original, TemplateCopy copy)
    {
    }

    internal Component CloneForCopy()
    {
        var clone = (Component)MemberwiseClone();
        clone._sceneObject = null;
        clone.IsDestroyed = false;
        clone.Awoken = false;
        clone.Started = false;
        clone.EnableReported = false;
        clone.StartQueued = false;
        return clone;
    }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void MarkDestroyed() => IsDestroyed = true;
}
