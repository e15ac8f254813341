using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Tests.Animation;

/// <summary>Runs an action in its per-frame step.</summary>
public sealed class UpdateProbe : Component
{
    public Action? OnUpdate { get; set; }

    protected internal override void Update() => OnUpdate?.Invoke();
}
