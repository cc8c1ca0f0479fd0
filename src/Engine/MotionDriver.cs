using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Tweening;

namespace PuzzleBattle.Engine;

/// <summary>
/// The host's animation frame step: animators in the order they were enabled, then tweens in the order
/// they were made, then destroys that fell due. Made on first use by its host (<see cref="Host.Motion"/>) and hooked into its animation slot.
/// </summary>
internal sealed class MotionDriver
{
    private readonly SlotList<Animator> _animators = new((a, i) => a.DriverSlot = i);
    private readonly List<(EngineObject Target, double Due, bool Recycle)> _destroys = new(Host.QueueRoom);

    internal MotionDriver(Host host)
    {
        Host = host;
        Tweens = new TweenList(host);
        host.AddFrameStep(FrameHook.Animation, Step);
    }

    public Host Host { get; }

    public TweenList Tweens { get; }

    public void Add(Animator animator)
    {
        if (animator.DriverSlot < 0)
        {
            _animators.Add(animator);
        }
    }

    public void Remove(Animator animator) => _animators.RemoveAt(animator.DriverSlot);

    public void ScheduleDestroy(EngineObject target, double due, bool recycle = false) => _destroys.Add((target, due, recycle));

    private void Step()
    {
        var clock = Host.Clock;
        _animators.Compact();
        var count = _animators.Count;
        for (var i = 0; i < count; i++)
        {
            var animator = _animators[i];
            if (animator is null || !animator.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                animator.Advance(animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
            }
            catch (Exception ex)
            {
                Host.Report(ex);
            }
        }

        Tweens.Step(clock.DeltaTime, clock.UnscaledDeltaTime);
        RunDueDestroys(clock.TimeAsDouble);
    }

    /// <summary>Drops the scheduled destroys of <paramref name="root"/> and everything below it (a kept instance
    /// built again must not be destroyed by what its earlier life scheduled).</summary>
    public void ForgetDestroysBelow(SceneObject root)
    {
        for (var i = _destroys.Count - 1; i >= 0; i--)
        {
            var owner = _destroys[i].Target switch
            {
                SceneObject o => o,
                Component c => c.SceneObject,
                _ => null,
            };
            if (owner is not null && owner.IsChildOf(root))
            {
                _destroys.RemoveAt(i);
            }
        }
    }

    private void RunDueDestroys(double now)
    {
        // In schedule order; destroys scheduled meanwhile wait for the next step. Entries move down in place.
        var count = _destroys.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var (target, due, recycle) = _destroys[i];
            if (due > now)
            {
                _destroys[kept++] = _destroys[i];
                continue;
            }

            switch (target)
            {
                case SceneObject o when !o.IsDestroyed && recycle:
                    o.Recycle();
                    break;
                case SceneObject o when !o.IsDestroyed:
                    o.Destroy();
                    break;
                case Component c when !c.IsDestroyed:
                    c.Destroy();
                    break;
            }
        }

        var added = _destroys.Count - count;
        for (var i = 0; i < added; i++)
        {
            _destroys[kept + i] = _destroys[count + i];
        }

        _destroys.RemoveRange(kept + added, count - kept);
    }
}
