using System.Collections;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Framework;

/// <summary>
/// The transition effect of a scene: <see cref="EnterEffect"/> plays when a change begins and
/// <see cref="ExitEffect"/> when the new content is in place; each reports once through its callback.
/// </summary>
public abstract class TransitionBase : Component
{
    private readonly List<FrameTask> _playing = new();

    /// <summary>Whether an enter or exit animation of this effect is still running.</summary>
    internal bool IsPlaying
    {
        get
        {
            _playing.RemoveAll(task => task.IsDone);
            return _playing.Count > 0;
        }
    }

    public abstract void EnterEffect(Action? onComplete);

    public abstract void ExitEffect(Action? onComplete);

    /// <summary>Runs one animation of the effect as a per-frame task of this component.</summary>
    protected void Play(IEnumerator animation) => _playing.Add(StartTask(animation));

    /// <summary>
    /// The progress of a timed animation in game time (it follows the time scale): seconds since
    /// <paramref name="startTime"/> over <paramref name="duration"/>, capped at 1.
    /// </summary>
    protected static float ProgressSince(float startTime, float duration) => RootSlide.ProgressSince(startTime, duration);
}
