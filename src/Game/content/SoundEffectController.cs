using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;

namespace PuzzleBattle.Game.content;

/// <summary>A list of clips played on the voice source by index.</summary>
public class SoundEffectController : Component
{
    public List<AudioClip> assetName = [];

    /// <summary>Plays clip <paramref name="index"/>; an index outside the list plays nothing.</summary>
    public void Play(int index)
    {
        if (index < 0 || index >= assetName.Count)
        {
            return;
        }

        AppAudioManager.Instance.PlayVoice(assetName[index]);
    }
}
