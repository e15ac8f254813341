using Ninefold.Platform.Scene;

namespace Ninefold.Platform.Tests.Support;

/// <summary>A component that only carries a tag, to tell found components apart.</summary>
public sealed class Marker : Component
{
    /// <summary>The tag.</summary>
    public string Tag = string.Empty;
}
