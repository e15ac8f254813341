using Ninefold.Game.Scripts.UI;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Tests.Battle;

/// <summary>An end-of-game panel with the three controls the battle screen binds.</summary>
public sealed class TestEndOfGame : UIPanel
{
    /// <summary>Hidden by the battle screen.</summary>
    public Button? challengeAgainBtn;

    /// <summary>Shows the chapter.</summary>
    public TextLabel? chapterLbl;

    /// <summary>Goes back to the village.</summary>
    public Button? continueBtn;
}
