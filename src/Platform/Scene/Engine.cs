using Ninefold.Platform.Animation;
using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Input;
using Ninefold.Platform.Rendering;
using Ninefold.Platform.Resources;
using Ninefold.Platform.Services;
using Ninefold.Platform.Widgets;

namespace Ninefold.Platform.Scene;

/// <summary>
/// Runs one scene frame by frame on one thread (the frame thread). The frame order is written on <see cref="RunFrame"/>;
/// the component lifecycle on <see cref="Component"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    private readonly List<Component> _live = [];
    private List<Component> _startQueue = [];
    private List<Component> _startSpare = [];
    private readonly List<SceneObject> _pendingObjects = [];
    private readonly List<Component> _pendingComponents = [];
    private readonly SceneRenderer _renderer;
    private readonly Action<Exception> _reportContinuationFailure;
    private int _destroyedSinceCompaction;
    private bool _quitting;
    private volatile bool _quitRequested;

    /// <summary>Makes an engine over a backend and a resource store.</summary>
    public Engine(IPlatformBackend backend, ResourceStore resources)
    {
        Backend = backend;
        Resources = resources;
        Scene = new Scene(this);
        Routines = new RoutineScheduler(this);
        Pointer = new PointerEventSystem(this);
        _renderer = new SceneRenderer(this);
        _reportContinuationFailure = e => Report("an awaited continuation", e);
        SynchronizationContext.BindToCurrentThread();
    }

    /// <summary>The machine the engine runs on.</summary>
    public IPlatformBackend Backend { get; }

    /// <summary>The running scene.</summary>
    public Scene Scene { get; private set; }

    /// <summary>Frame time and time since start.</summary>
    public FrameClock Time { get; } = new();

    /// <summary>The resource store.</summary>
    public ResourceStore Resources { get; }

    /// <summary>Platform services (sign-in, ads, URL opener, preferences ...) by type.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Pointer and keyboard input of this frame.</summary>
    public InputState Input { get; } = new();

    /// <summary>The pointer event system of the interface.</summary>
    public PointerEventSystem Pointer { get; }

    /// <summary>The timed routines.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>The frame thread's synchronisation context.</summary>
    public FrameSynchronizationContext SynchronizationContext { get; } = new();

    /// <summary>What happens when a component step throws.</summary>
    public ComponentExceptionMode ExceptionMode { get; set; } = ComponentExceptionMode.Log;

    /// <summary>Whether <see cref="Quit"/> was called or the window asked to close.</summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>Whether the application has quit.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>The background colour of each frame.</summary>
    public Color ClearColor { get; set; } = new(0.08f, 0.09f, 0.12f);

    /// <summary>The enabled animators and particle bursts, advanced once a frame.</summary>
    internal FrameAdvanceList Animations { get; } = new();

    /// <summary>The number of live components that take per-frame steps.</summary>
    public int LiveComponentCount => _live.Count - _destroyedSinceCompaction;

    /// <summary>
    /// Runs one frame, in this order:
    /// 1. the clock advances; input queued since the previous frame becomes this frame's input and the pointer and drag
    /// events are dispatched;
    /// 2. continuations posted to the frame thread's synchronisation context run (awaited tasks resume here);
    /// 3. start steps of components that have not started;
    /// 4. per-frame steps, in creation order (components created during this phase start next frame);
    /// 5. timed routines waiting for the next frame or for seconds;
    /// 6. animators and particle bursts advance by the frame time, in the order they were enabled, so what the frame's
    /// steps and routines set (a bool parameter, a speed, a state to play) shows in this frame's drawing;
    /// 7. routines waiting for the end of the frame, then destruction of what was destroyed for the end of the frame;
    /// 8. the audio device's per-frame step (music streams are fed with this frame's volumes);
    /// 9. drawing.
    /// </summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(HasQuit, this);
        var previous = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        SynchronizationContext.BindToCurrentThread();
        try
        {
            Time.Advance(Backend.NextFrameTime());
            Backend.PollInput(Input);
            Input.BeginFrame();
            Pointer.Process(Input);
            SynchronizationContext.RunPending(_reportContinuationFailure);
            RunStarts();
            RunUpdates();
            Routines.RunFramePhase();
            Animations.Advance(this, Time.DeltaTime);
            Routines.RunEndOfFramePhase();
            DestroyPending();
            Compact();
            Backend.Audio.Update();
            _renderer.Draw(Backend.Renderer);
            Backend.AfterFrame(this);
            if (Backend.CloseRequested)
            {
                _quitRequested = true;
            }
        }
        finally
        {
            System.Threading.SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs frames until the window closes or <see cref="Quit"/> is called, then quits the application.</summary>
    public void Run()
    {
        while (!QuitRequested)
        {
            RunFrame();
        }

        Shutdown();
    }

    /// <summary>Asks the running loop to stop after the current frame; callable from any thread (a signal handler does).</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>The application quit: every live component gets its quit step, then everything is destroyed.</summary>
    public void Shutdown()
    {
        if (HasQuit || _quitting)
        {
            return;
        }

        _quitting = true;
        var previous = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        try
        {
            foreach (var component in _live.ToArray())
            {
                if (!component.IsDestroyed && component.Awoken)
                {
                    Invoke(component, "its quit step", static c => c.OnApplicationQuit());
                }
            }

            foreach (var root in Scene.Roots.ToArray())
            {
                DestroyImmediate(root);
            }

            Routines.ReleaseAll();
        }
        finally
        {
            System.Threading.SynchronizationContext.SetSynchronizationContext(previous);
            HasQuit = true;
        }
    }

    /// <summary>Destroys every root not kept across scene changes at once, then lets a builder fill the new scene.</summary>
    public void ChangeScene(Action<Scene>? build = null)
    {
        foreach (var root in Scene.Roots.ToArray())
        {
            if (!root.KeepAcrossSceneChanges)
            {
                DestroyImmediate(root);
            }
        }

        build?.Invoke(Scene);
    }

    /// <summary>Copies a template (or any object) into the scene under a parent, or as a root; creation steps run inside this call.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var copy = TemplateCopy.CopyTree(template);
        if (parent != null)
        {
            if (parent.Scene != Scene)
            {
                throw new InvalidOperationException($"The parent {parent.Name} is not in this scene.");
            }

            copy.SetParent(parent);
        }
        else
        {
            Scene.Add(copy);
        }

        return copy;
    }

    /// <summary>Marks an object to be destroyed with its children at the end of the frame.</summary>
    public void Destroy(SceneObject target)
    {
        if (!target.IsDestroyed && !target.IsDestroyPending)
        {
            target.IsDestroyPending = true;
            _pendingObjects.Add(target);
        }
    }

    /// <summary>Marks a component to be removed and destroyed at the end of the frame.</summary>
    public void Destroy(Component target)
    {
        if (!target.IsDestroyed && !_pendingComponents.Contains(target))
        {
            _pendingComponents.Add(target);
        }
    }

    /// <summary>Destroys an object with its children at once.</summary>
    public static void DestroyImmediate(SceneObject? target)
    {
        if (target == null || target.IsDestroyed)
        {
            return;
        }

        var engine = target.Engine;
        var wasActive = target.ActiveInHierarchy;
        target.Detach();
        if (engine != null && wasActive)
        {
            engine.ReportDisabled(target);
        }

        DestroyTree(target, engine);
    }

    /// <summary>Removes and destroys a component at once.</summary>
    public static void DestroyImmediate(Component? target)
    {
        if (target == null || target.IsDestroyed)
        {
            return;
        }

        var owner = target.SceneObjectOrNull;
        var engine = owner?.Engine;
        engine?.DisableIfReported(target);
        DestroyComponent(target, engine);
        owner?.Components.RemoveInternal(target);
    }

    /// <summary>Runs a frame-thread action through the engine's failure handling.</summary>
    public void ReportComponentException(Component component, string step, Exception e) =>
        Report($"{component.GetType().Name} on {component.SceneObjectOrNull?.Path ?? "?"} in {step}", e);

    internal void OnAttached(SceneObject root)
    {
        root.SetSceneRecursive(Scene);
        if (root.ActiveInHierarchy)
        {
            Activate(root);
        }
    }

    internal void OnComponentAdded(Component component)
    {
        if (component.SceneObject.ActiveInHierarchy)
        {
            AwakeAndEnable(component);
        }
    }

    internal void OnActiveChanged(SceneObject target, bool active)
    {
        if (active)
        {
            Activate(target);
        }
        else
        {
            ReportDisabled(target);
        }
    }

    internal void OnComponentEnabledChanged(Component component)
    {
        if (!component.Awoken || component.IsDestroyed)
        {
            return;
        }

        if (component.IsActiveAndEnabled)
        {
            ReportEnabled(component);
        }
        else
        {
            DisableIfReported(component);
        }
    }

    /// <summary>Disposes the backend.</summary>
    public void Dispose()
    {
        Shutdown();
        Backend.Dispose();
    }

    private void Activate(SceneObject target)
    {
        if (!target.ActiveSelf || target.IsDestroyed)
        {
            return;
        }

        foreach (var component in target.Components.ToArray())
        {
            AwakeAndEnable(component);
        }

        foreach (var child in target.Children.ToArray())
        {
            Activate(child);
        }
    }

    private void AwakeAndEnable(Component component)
    {
        if (component.IsDestroyed || !component.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (!component.Awoken)
        {
            component.Awoken = true;
            _live.Add(component);
            Invoke(component, "its creation step", static c => c.Awake());
            if (component.IsDestroyed || !component.SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }

        ReportEnabled(component);
    }

    private void ReportEnabled(Component component)
    {
        if (component.EnableReported || !component.IsActiveAndEnabled)
        {
            return;
        }

        component.EnableReported = true;
        if (!component.Started && !component.StartQueued)
        {
            component.StartQueued = true;
            _startQueue.Add(component);
        }

        Invoke(component, "its enable step", static c => c.OnEnable());
    }

    private void ReportDisabled(SceneObject target)
    {
        foreach (var component in target.Components.ToArray())
        {
            DisableIfReported(component);
        }

        foreach (var child in target.Children.ToArray())
        {
            if (child.ActiveSelf)
            {
                ReportDisabled(child);
            }
        }
    }

    private void DisableIfReported(Component component)
    {
        if (component.EnableReported)
        {
            component.EnableReported = false;
            Invoke(component, "its disable step", static c => c.OnDisable());
        }
    }

    private static void DestroyTree(SceneObject target, Engine? engine)
    {
        foreach (var component in target.Components.ToArray())
        {
            DestroyComponent(component, engine);
        }

        foreach (var child in target.Children.ToArray())
        {
            DestroyTree(child, engine);
        }

        target.MarkDestroyed();
    }

    private static void DestroyComponent(Component component, Engine? engine)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        var awoken = component.Awoken;
        component.MarkDestroyed();
        if (engine == null)
        {
            return;
        }

        engine.Routines.StopAll(component);
        if (awoken)
        {
            engine._destroyedSinceCompaction++;
            engine.Invoke(component, "its destruction step", static c => c.OnDestroy());
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        (_startQueue, _startSpare) = (_startSpare, _startQueue);
        foreach (var component in _startSpare)
        {
            component.StartQueued = false;
            if (component.IsDestroyed || component.Started)
            {
                continue;
            }

            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            component.Started = true;
            Invoke(component, "its start step", static c => c.Start());
        }

        _startSpare.Clear();
    }

    private void RunUpdates()
    {
        var count = _live.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _live[i];
            if (component.Started && component.EnableReported && !component.IsDestroyed)
            {
                try
                {
                    component.Update();
                }
                catch (Exception e) when (ExceptionMode == ComponentExceptionMode.Log)
                {
                    ReportComponentException(component, "its per-frame step", e);
                }
            }
        }
    }

    private void DestroyPending()
    {
        for (var i = 0; i < _pendingComponents.Count; i++)
        {
            DestroyImmediate(_pendingComponents[i]);
        }

        _pendingComponents.Clear();
        for (var i = 0; i < _pendingObjects.Count; i++)
        {
            DestroyImmediate(_pendingObjects[i]);
        }

        _pendingObjects.Clear();
    }

    private void Compact()
    {
        if (_destroyedSinceCompaction == 0)
        {
            return;
        }

        _live.RemoveAll(static c => c.IsDestroyed);
        _destroyedSinceCompaction = 0;
    }

    private void Invoke(Component component, string step, Action<Component> action)
    {
        // Steps also run outside a frame (a scene built before the first frame, a destroy from outside);
        // what they await must still come back to the frame thread.
        var previous = System.Threading.SynchronizationContext.Current;
        var swap = previous != SynchronizationContext;
        if (swap)
        {
            System.Threading.SynchronizationContext.SetSynchronizationContext(SynchronizationContext);
        }

        try
        {
            action(component);
        }
        catch (Exception e) when (ExceptionMode == ComponentExceptionMode.Log)
        {
            ReportComponentException(component, step, e);
        }
        finally
        {
            if (swap)
            {
                System.Threading.SynchronizationContext.SetSynchronizationContext(previous);
            }
        }
    }

    private void Report(string where, Exception e)
    {
        if (ExceptionMode == ComponentExceptionMode.Throw)
        {
            throw new InvalidOperationException($"Failure in {where}: {e.Message}", e);
        }

        Log.Error($"Failure in {where}: {e}");
    }
}
