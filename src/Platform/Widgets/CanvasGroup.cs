namespace Ninefold.Platform.Widgets;

/// <summary>Opacity and input switches that apply to an object and everything below it.</summary>
public sealed class CanvasGroup : Scene.Component
{
    private float _alpha = 1f;

    /// <summary>Opacity, clamped to 0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether controls below react to the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether graphics below can be hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
