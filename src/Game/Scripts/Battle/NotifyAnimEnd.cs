using System.Collections;

using Ninefold.Platform.Diagnostics;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.Battle;

/// <summary>Removes an effect object a number of whole seconds after it was made.</summary>
public sealed class NotifyAnimEnd : Component
{
    /// <summary>How long the object lives, in whole seconds.</summary>
    public int AnimationDuration = 1;

    /// <summary>Starts the countdown to removal.</summary>
    protected override void Awake() => StartRoutine(End());

    private IEnumerator End()
    {
        yield return new WaitForSeconds(AnimationDuration);
        Log.Debug("DESTORYED ANIM");
        Destroy(SceneObject);
    }
}
