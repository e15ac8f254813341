using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Tests.Support;

/// <summary>
/// A component that writes each lifecycle step to a journal as "Label:Step" ("A:Awake", "A:Update:3", with the frame
/// number for per-frame steps), and runs an optional action in its creation, start and per-frame steps.
/// </summary>
public sealed class Recorder : Component
{
    /// <summary>Where the steps are written.</summary>
    public Journal Journal = new();

    /// <summary>The prefix of every entry.</summary>
    public string Label = "R";

    /// <summary>Whether per-frame steps are written.</summary>
    public bool RecordUpdates = true;

    /// <summary>How often the creation step ran on this instance.</summary>
    public int AwakeCalls;

    /// <summary>Runs after the creation step was written.</summary>
    public Action<Recorder>? OnAwake;

    /// <summary>Runs after the start step was written.</summary>
    public Action<Recorder>? OnStart;

    /// <summary>Runs after the per-frame step was written.</summary>
    public Action<Recorder>? OnUpdate;

    /// <summary>The number of the running frame.</summary>
    public long Frame => Time.FrameCount;

    /// <summary>Writes an entry under this recorder's label.</summary>
    public void Note(string what) => Journal.Add($"{Label}:{what}");

    /// <inheritdoc />
    protected internal override void Awake()
    {
        AwakeCalls++;
        Note("Awake");
        OnAwake?.Invoke(this);
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => Note("OnEnable");

    /// <inheritdoc />
    protected internal override void OnDisable() => Note("OnDisable");

    /// <inheritdoc />
    protected internal override void Start()
    {
        Note("Start");
        OnStart?.Invoke(this);
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (RecordUpdates)
        {
            Note($"Update:{Frame}");
        }

        OnUpdate?.Invoke(this);
    }

    /// <inheritdoc />
    protected internal override void OnDestroy() => Note("OnDestroy");

    /// <inheritdoc />
    protected internal override void OnApplicationQuit() => Note("OnApplicationQuit");
}
