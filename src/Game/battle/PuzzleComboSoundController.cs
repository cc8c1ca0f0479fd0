using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;

namespace PuzzleBattle.Game.battle;

/// <summary>The chain sounds: one clip per chain count, a special clip at every tenth chain past the list, the last clip otherwise.</summary>
public class PuzzleComboSoundController : Component
{
    public AudioSource? source;
    public AudioClip?[] clips = [];
    public AudioSource? specialSource;
    public AudioClip? specialClip;

    public virtual void Play(int combo)
    {
        var count = clips.Length;
        if (combo <= count)
        {
            if (count > 0)
            {
                PlayOn(source, clips[Math.Clamp(combo - 1, 0, count - 1)]);
            }

            return;
        }

        if (combo % 10 == 1)
        {
            PlayOn(source, specialClip);
        }
        else if (count > 0)
        {
            PlayOn(specialSource, clips[count - 1]);
        }
    }

    private static void PlayOn(AudioSource? player, AudioClip? clip)
    {
        if (player is null || clip is null)
        {
            return;
        }

        player.Clip = clip;
        player.Play();
    }
}
