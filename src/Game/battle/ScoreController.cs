using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle;

/// <summary>The battle's score. The board reports each erased icon, each swap-made match and each chain step.</summary>
public class ScoreController : Component
{
    public const string ScoreFormat = "#,0";

    public Label? text;

    /// <summary>The factor on icon scores during a fever.</summary>
    public float feverRate = 2f;

    private int score;

    private float scoreRate = 1f;

    /// <summary>1, or <see cref="feverRate"/> during a fever.</summary>
    internal float ScoreRate => scoreRate;

    /// <summary>Never above 2147483647 nor below 0.</summary>
    public int Score
    {
        get => score;
        private set
        {
            score = value;
            if (text is not null)
            {
                text.SetNumber(score, ScoreFormat);
            }
        }
    }

    /// <summary>An erased icon of a unit with score <paramref name="score"/>.</summary>
    public virtual void IconDeleted(int score) => AddScore(BattleFormula.IconScore(score, scoreRate));

    /// <summary>A group of <paramref name="connect"/> icons matched by a swap, of a unit with score <paramref name="score"/>.</summary>
    public virtual void SwapDeleted(int score, int connect) => AddScore(BattleFormula.SwapScore(score, connect));

    /// <summary>A matched group with the chain count after the match.</summary>
    public virtual void ComboBonus(int combo) => AddScore(BattleFormula.ComboBonus(combo));

    public void AddScore(long addScore) => Score = BattleFormula.AddScore(score, addScore);

    public void AddScore(int addScore) => AddScore((long)addScore);

    /// <summary>Bound in the scene to the fever's start.</summary>
    public void OnFeverStarted() => scoreRate = feverRate;

    /// <summary>Bound in the scene to the fever's end.</summary>
    public void OnFeverEnded() => scoreRate = 1f;

    protected override void OnStart()
    {
        scoreRate = 1f;
        Score = 0;
    }
}
