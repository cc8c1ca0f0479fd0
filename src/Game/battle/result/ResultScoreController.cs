/*
 * Shows the final score of a battle by counting up to score plus level bonus while a sound plays.
 * When the count ends, the callback stops the sound and reports the Score part to ResultManager;
 * without a score text it is reported at once, so that part still gets its report.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Curves;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Game.battle.result;

/// <summary>The score with its level bonus and the new-record mark.</summary>
public class ResultScoreController : Component
{
    public const float NewRecordScale = 0.7f;

    public Template? newRecordTemplate;
    public NumberCountUpAnimation? scoreText;
    public NumberText? levelBonusText;
    public SceneObject? highScoreRoot;
    public AudioSource? addSoundEffect;
    public Curve? scoreAnimation;

    /// <summary>The level bonus, score × level / 300 in 64 bits, kept within the int range.</summary>
    internal static int LevelBonus(int score, int playerLevel) => Clamp((long)score * playerLevel / 300);

    /// <summary>The count-up target: score plus bonus, at most 2147483647.</summary>
    public static int Total(int score, int bonus) => Clamp((long)score + bonus);

    public void SetScoreData(int score, bool isNewRecord, int playerLevel)
    {
        // Integer division drops the fraction: score 1000 at level 50 gives 50000 / 300 = 166, and
        // the count ends at 1166.
        var bonus = LevelBonus(score, playerLevel);
        if (scoreText is not null)
        {
            // Set before the count starts, so the end of the count finds its handler in place.
            scoreText.OnEndCallback = () =>
            {
                addSoundEffect?.Stop();
                ResultManager.Instance?.ShowDialog(ResultManager.WaitFlag.Score);
            };
            scoreText.StartCountUp(Total(score, bonus));
        }
        else
        {
            ResultManager.Instance?.ShowDialog(ResultManager.WaitFlag.Score);
        }

        addSoundEffect?.Play();
        if (levelBonusText is not null)
        {
            levelBonusText.Number = bonus;
        }

        if (isNewRecord && newRecordTemplate is not null && highScoreRoot is not null)
        {
            var mark = SceneObject.Instantiate(newRecordTemplate, highScoreRoot);
            mark.LocalPosition = Vector3.Zero;
            mark.LocalScale = new Vector3(NewRecordScale);
        }
    }

    /// <summary>
    /// The cast must follow the clamp: 3000000000 becomes 2147483647, where a bare unchecked cast
    /// would wrap to a negative number.
    /// </summary>
    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
