namespace PuzzleBattle.Engine.Audio;

public enum AudioSourceAction
{
    Play,
    PlayOneShot,
    Pause,
    UnPause,
    Stop,

    /// <summary>A clip that does not loop played to its end.</summary>
    Ended,
}
