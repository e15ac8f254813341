using Ninefold.Game.Scripts.Network;
using Ninefold.Platform.Scene;

namespace Ninefold.Game.Scripts.UI;

/// <summary>Keeps its object only in developer mode (the setting <c>Dev</c>); for everyone else the object is hidden when it is created.</summary>
public sealed class DevOnly : Component
{
    /// <summary>Hides the object unless the game runs in developer mode.</summary>
    protected override void Awake()
    {
        if (Engine?.Services.Get<GameSettings>() is not { Dev: true })
        {
            SceneObject.SetActive(false);
        }
    }
}
