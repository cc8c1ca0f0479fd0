/*
 * Checks the watch that fails a test when the engine has caught and logged an exception during it.
 * The watch has to exist before the frames run, and Verify is then given a test method and throws
 * unless the exception was expected. It may be expected through the Expected flag or through an
 * attribute on that method.
 */
using System.Reflection;
using PuzzleBattle.Engine.Logging;
using Xunit.Sdk;

namespace PuzzleBattle.Engine.Tests;

public class EngineExceptionWatchTests
{
    /// <summary>
    /// The binding flags match private static methods only, so making either method public would
    /// turn these fields null.
    /// </summary>
    private static readonly MethodInfo Plain = typeof(EngineExceptionWatchTests).GetMethod(nameof(PlainTest), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo Declared = typeof(EngineExceptionWatchTests).GetMethod(nameof(DeclaredTest), BindingFlags.NonPublic | BindingFlags.Static)!;

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [ExpectsEngineException]
    public void AnExceptionSwallowedInAFrameFailsTheTestUnlessItIsExpected(bool declared, bool expectedInside, bool fails)
    {
        var previous = EngineLog.OutputEnabled;
        EngineLog.OutputEnabled = false;
        using var watch = new EngineExceptionWatch { Expected = expectedInside };
        try
        {
            // The host catches what the update throws, so RunFrames returns normally and only the
            // log shows the exception.
            using var host = TestHosts.WithScene(scene => scene.CreateObject("faulty").AddComponent<Probe>().OnUpdateAction =
                () => throw new InvalidOperationException("swallowed"));
            host.RunFrames(1);
        }
        finally
        {
            EngineLog.OutputEnabled = previous;
        }

        var failure = Record.Exception(() => watch.Verify(declared ? Declared : Plain));

        Assert.Equal(fails, failure is XunitException);
        // The message is checked only when a failure is due, since otherwise failure is null.
        Assert.True(!fails || failure!.Message.Contains("swallowed", StringComparison.Ordinal));
    }

    [Fact]
    public void AQuietRunOrAnotherKindOfMessagePasses()
    {
        using var watch = new EngineExceptionWatch();
        using (var host = TestHosts.WithScene(scene => scene.CreateObject("calm").AddComponent<Probe>()))
        {
            host.RunFrames(3);
        }

        // Only logged exceptions count; a plain error leaves Verify content.
        EngineLog.Error("an error is not an exception");

        watch.Verify(Plain);
    }

    private static void PlainTest()
    {
    }

    [ExpectsEngineException]
    private static void DeclaredTest()
    {
    }
}
