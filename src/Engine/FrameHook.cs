namespace PuzzleBattle.Engine;

/// <summary>Points of the frame where extra systems can add steps.</summary>
public enum FrameHook
{
    /// <summary>After the queued input events, before the main-thread work.</summary>
    Input = 0,

    /// <summary>After the delayed calls, before the late steps: animators and tweens.</summary>
    Animation = 1,

    /// <summary>Last, after the tasks waiting for the end of the frame: a look at what the frame left. Input queued
    /// here is the first thing the next frame handles, so it meets that state.</summary>
    EndOfFrame = 2,
}
