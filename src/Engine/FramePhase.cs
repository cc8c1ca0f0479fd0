namespace PuzzleBattle.Engine;

/// <summary>The parts of a frame, in order.</summary>
public enum FramePhase
{
    Idle,
    Input,
    MainThread,
    SceneLoads,
    Start,
    Update,
    Tasks,
    DelayedCalls,
    Animation,
    Late,
    Destroy,
    EndOfFrame,
}
