/*
 * Makes user code throw at one chosen point and checks that the exception ends up as a log entry
 * while frames go on. Faulty throws from the callback, delayed call or task whose step name equals
 * FailIn; the test throws by itself for "posted" and "condition", names that match no step in
 * Faulty. A Marker on another object stands by to show that the failure does not spread to it.
 */
using System.Collections;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Tests;

public class FailureTests
{
    private sealed class Faulty : Component
    {
        public string FailIn { get; set; } = "";

        public int Updates { get; private set; }

        private void FailIf(string step)
        {
            if (FailIn == step)
            {
                throw new InvalidOperationException($"boom in {step}");
            }
        }

        protected internal override void OnCreate() => FailIf("create");

        protected internal override void OnStart() => FailIf("start");

        protected internal override void OnUpdate()
        {
            // Counted before the possible throw, so an update that fails still counts and the
            // total checked at the end is the same for each case.
            Updates++;
            FailIf("update");
        }

        protected internal override void OnLateUpdate() => FailIf("late");

        protected internal override void OnDestroy() => FailIf("destroy");

        public void Delayed() => FailIf("delayed");

        public IEnumerator Failing()
        {
            yield return null;
            FailIf("task");
        }
    }

    [Theory]
    [InlineData("create")]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("late")]
    [InlineData("destroy")]
    [InlineData("delayed")]
    [InlineData("task")]
    [InlineData("posted")]
    [InlineData("condition")]
    [ExpectsEngineException]
    public void AnExceptionAnywhereBecomesAnExceptionLogEventAndTheHostGoesOn(string where)
    {
        using var log = EngineLog.Capture();
        var previous = EngineLog.OutputEnabled;
        EngineLog.OutputEnabled = false;
        try
        {
            Faulty faulty = null!;
            Marker bystander = null!;
            using var host = TestHosts.WithScene(scene =>
            {
                faulty = scene.CreateObject("faulty").AddComponent<Faulty>();
                // Set while the scene is still being built, because OnCreate and OnStart run after
                // the builder returns and must already find the name.
                faulty.FailIn = where;
                bystander = scene.CreateObject("bystander").AddComponent<Marker>();
            });
            var updatesAfterFirstFrame = faulty.Updates;
            faulty.CallDelayed(nameof(Faulty.Delayed), 0f);
            faulty.StartTask(faulty.Failing());
            faulty.StartTask(WaitOn(() => where == "condition" ? throw new InvalidOperationException("boom in condition") : false));
            host.Post(() =>
            {
                if (where == "posted")
                {
                    throw new InvalidOperationException("boom in posted");
                }
            });

            host.RunFrames(3);
            faulty.SceneObject.Destroy();
            host.RunFrames(1);

            Assert.Contains(log.Entries, e => e.Type == LogType.Exception && e.Text.Contains($"boom in {where}"));
            Assert.True(bystander.IsAlive());
            // Three frames plus the one after Destroy make four: a destroyed object still gets its
            // update in that frame and goes only after the late updates.
            Assert.Equal(updatesAfterFirstFrame + 4, faulty.Updates);
        }
        finally
        {
            EngineLog.OutputEnabled = previous;
        }
    }

    private static IEnumerator WaitOn(Func<bool> condition)
    {
        yield return Wait.Until(condition);
    }
}
