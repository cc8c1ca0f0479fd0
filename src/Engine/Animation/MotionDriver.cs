/*
 * Registers Step with the host's frame hook; each call advances the active animators, passes both
 * clock deltas to the tweens, then works through queued destroys. Add relies on the DriverSlot
 * that the slot list writes back to each animator, where a negative value means not registered.
 * ScheduleDestroy only queues a target with an absolute due time, which a later pass compares with
 * the clock.
 */
using PuzzleBattle.Engine.Tweening;

namespace PuzzleBattle.Engine.Animation;

/// <summary>
/// The host's animation frame step: animators in the order they were enabled, then tweens in the order
/// they were made, then destroys that fell due. Made on first use by its host (<see cref="Host.Motion"/>) and hooked into its animation slot.
/// </summary>
internal sealed class MotionDriver
{
    private readonly SlotList<Animator> _animators = new((a, i) => a.DriverSlot = i);
    private readonly List<(EngineObject Target, double Due)> _destroys = new();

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

    public void ScheduleDestroy(EngineObject target, double due) => _destroys.Add((target, due));

    private void Step()
    {
        var clock = Host.Clock;
        _animators.Compact();
        // Read once, so the loop bound stays fixed even if Advance adds animators.
        var count = _animators.Count;
        for (var i = 0; i < count; i++)
        {
            var animator = _animators[i];
            if (animator is null || !animator.IsActiveAndEnabled)
            {
                continue;
            }

            // Caught per animator, so one failure is reported and the remaining animators, tweens
            // and destroys still run.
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

    private void RunDueDestroys(double now)
    {
        if (_destroys.Count == 0)
        {
            return;
        }

        // Iterates a copy because the loop removes entries, and Destroy may queue more.
        foreach (var (target, due) in _destroys.ToArray())
        {
            // With now at 2.4, an entry due at 2.5 stays queued; at 2.5 it runs.
            if (due > now)
            {
                continue;
            }

            // Removed before destroying, so a throwing Destroy is not repeated next frame.
            _destroys.Remove((target, due));
            switch (target)
            {
                case SceneObject o when !o.IsDestroyed:
                    o.Destroy();
                    break;
                case Component c when !c.IsDestroyed:
                    c.Destroy();
                    break;
            }
        }
    }
}
