using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>Switches the score column's caption between the total and the high score.</summary>
public sealed class RankingPointToggle : Component
{
    public SceneObject? totalText;
    public SceneObject? hiscoreText;
    public bool isTotalPoint;

    public void OnClickedButton()
    {
        isTotalPoint = !isTotalPoint;
        totalText?.SetActive(isTotalPoint);
        hiscoreText?.SetActive(!isTotalPoint);
    }

    protected override void OnStart() => OnClickedButton();
}
