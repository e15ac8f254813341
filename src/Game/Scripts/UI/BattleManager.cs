namespace Ninefold.Game.Scripts.UI;

/// <summary>The battle screen.</summary>
public sealed class BattleManager : UIPanel
{
    /// <summary>The battle screen takes its own per-frame step and does not fade.</summary>
    protected override void Update()
    {
    }
}
