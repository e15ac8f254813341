using Ninefold.Platform.Scene;
using Ninefold.Platform.Widgets;

namespace Ninefold.Game.Scripts.UI;

/// <summary>
/// The end-of-game panel over the battle screen. It has no behaviour of its own: the battle screen that opens it hides
/// the challenge-again button, writes the chapter and binds the continue button. The stars, the experience list and the
/// reward list show what the template holds; rewards sent by the server go into <see cref="rewardList"/>.
/// </summary>
public sealed class EndOfGamePvE : UIPanel
{
    /// <summary>Starts the same fight again; the battle screen hides it.</summary>
    public Button? challengeAgainBtn;

    /// <summary>Leaves the battle for the village, as the battle screen binds it.</summary>
    public Button? continueBtn;

    /// <summary>The chapter the battle belonged to.</summary>
    public TextLabel? chapterLbl;

    /// <summary>The first star of the rating.</summary>
    public SceneObject? star1;

    /// <summary>The second star of the rating.</summary>
    public SceneObject? star2;

    /// <summary>The third star of the rating.</summary>
    public SceneObject? star3;

    /// <summary>The list of the heroes' experience gains.</summary>
    public SceneObject? expList;

    /// <summary>The list of rewards.</summary>
    public SceneObject? rewardList;
}
