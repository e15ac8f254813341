using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>The base of every screen and box: opened by name from a template, optionally faded in, closed for good.</summary>
public class UIPanel : Component
{
    /// <summary>The name of the panel's template; nothing reads it.</summary>
    public string prefabName = string.Empty;

    /// <summary>Fade the panel in each time it becomes enabled.</summary>
    public bool shouldFade;

    /// <summary>The panel survives a close-all that is not forced.</summary>
    public bool keepOnDispose;

    /// <summary>Fade rate in opacity units per second.</summary>
    public float FadeSpeed = 3f;

    private float alpha;

    /// <summary>The current fade value.</summary>
    public float Alpha => alpha;

    /// <summary>Unregisters the panel and destroys its object with everything under it, at once.</summary>
    public virtual void Close()
    {
        Unregister();
        DestroyImmediate(SceneObject);
    }

    /// <summary>Keeps the manager's lists true when the panel goes by any other path.</summary>
    protected override void OnDestroy() => Unregister();

    /// <summary>Resets the fade when the panel becomes enabled.</summary>
    protected override void OnEnable()
    {
        if (!shouldFade)
        {
            return;
        }

        alpha = 0f;
        var group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
    }

    private void Unregister()
    {
        if (UIManager.Instance is { } manager)
        {
            manager.openPanels.Remove(this);
            if (manager.currentMain == this)
            {
                manager.currentMain = null;
            }
        }
    }

    /// <summary>The fade step: opacity grows by frame time times <see cref="FadeSpeed"/>.</summary>
    protected override void Update()
    {
        if (!shouldFade)
        {
            return;
        }

        alpha += Time.DeltaTime * FadeSpeed;
        if (GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = alpha;
        }
    }
}
