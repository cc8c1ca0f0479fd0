using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.content;

/// <summary>The two fixed effect sounds of the built-in resources.</summary>
public class AudioController : Component
{
    public const string PositiveSound = "Sound/exp_gain";
    public const string NegativeSound = "Sound/dec_pickup";

    public void PlayPositive() => AppAudioManager.Instance.PlaySE(PositiveSound);

    public void PlayNegative() => AppAudioManager.Instance.PlaySE(NegativeSound);
}
