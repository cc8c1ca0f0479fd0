namespace PuzzleBattle.Game.content;

/// <summary>Plays voices by name or at random; the battle's voice players (chain voices, start, fever) use it.</summary>
public interface IVoicePlayer
{
    void Play(string fileName);

    void PlayRandom();
}
