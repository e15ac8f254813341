using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Network;

/// <summary>The main-thread action queue: any thread queues actions, the frame thread runs them once per frame.</summary>
public sealed class ThreadManager : Component
{
    private static readonly List<Action> executeOnMainThread = [];
    private static readonly List<Action> executeCopiedOnMainThread = [];
    private static volatile bool actionToExecuteOnMainThread;

    /// <summary>Queues an action for the frame thread; callable from any thread.</summary>
    public static void ExecuteOnMainThread(Action? _action)
    {
        if (_action == null)
        {
            Log.Debug("No action to execute on main thread!");
            return;
        }

        lock (executeOnMainThread)
        {
            executeOnMainThread.Add(_action);
            actionToExecuteOnMainThread = true;
        }
    }

    /// <summary>Runs the actions queued since the previous call, in order; actions they queue wait for the next call.</summary>
    public static void UpdateMain()
    {
        if (!actionToExecuteOnMainThread)
        {
            return;
        }

        executeCopiedOnMainThread.Clear();
        lock (executeOnMainThread)
        {
            executeCopiedOnMainThread.AddRange(executeOnMainThread);
            executeOnMainThread.Clear();
            actionToExecuteOnMainThread = false;
        }

        foreach (var action in executeCopiedOnMainThread.ToArray())
        {
            action();
        }
    }

    /// <summary>Drops every queued action (a new run of the game starts with an empty queue).</summary>
    internal static void Reset()
    {
        lock (executeOnMainThread)
        {
            executeOnMainThread.Clear();
            actionToExecuteOnMainThread = false;
        }

        executeCopiedOnMainThread.Clear();
    }

    /// <summary>Runs the queue once per frame.</summary>
    protected override void Update() => UpdateMain();
}
