using System.Collections;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game;

/// <summary>
/// The transition effect of a scene: <see cref="EnterEffect"/> plays when a change begins and
/// <see cref="ExitEffect"/> when the new content is in place; each reports once through its callback.
/// </summary>
public abstract class TransitionBase : Component
{
    private readonly List<FrameTask> _playing = new();

    /// <summary>Whether an enter or exit animation of this effect is still running.</summary>
    public bool IsPlaying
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

    /// <summary>How far the latest timed animation has come, 0 to 1.</summary>
    protected float TimedProgress { get; private set; }

    /// <summary>
    /// A timed animation in game time (it follows the time scale) from now: each frame the pose for the progress
    /// so far, 0 to 1; the completion test comes before the update, so the frame that reaches 1 still draws the
    /// last animated pose, and the end pose and the report follow one frame later.
    /// </summary>
    protected IEnumerator Timed(float duration, Action<float> pose, Action end)
    {
        TimedProgress = 0f;
        return Run(FrameTime.Time);

        IEnumerator Run(float startTime)
        {
            var progress = 0f;
            while (true)
            {
                if (progress >= 1f)
                {
                    end();
                    yield break;
                }

                progress = duration > 0f ? Math.Min((FrameTime.Time - startTime) / duration, 1f) : 1f;
                TimedProgress = progress;
                pose(progress);
                yield return null;
            }
        }
    }
}
