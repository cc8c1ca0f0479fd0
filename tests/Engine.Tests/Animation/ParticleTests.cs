/*
 * Checks how long particle effects emit and stay alive, and when a delayed destroy takes effect,
 * by stepping a host in frames of 0.1 s. Objects are made in the scene callback, and IsEmitting,
 * IsAlive and PlayCount are read between runs of frames.
 */
using PuzzleBattle.Engine.Animation;

namespace PuzzleBattle.Engine.Tests.Animation;

public class ParticleTests
{
    private const float Frame = 0.1f;

    /// <summary>
    /// Play is not called, so the count of 1 comes from the effect starting by itself. Ten frames
    /// use up the duration of 1 s and end the emitting; a particle born last may live 0.5 s more,
    /// so after five further frames nothing is left.
    /// </summary>
    [Fact]
    public void AnEffectPlaysWhenMadeEmitsForItsDurationAndLivesOnForItsLongestLifetime()
    {
        ParticleSystem particle = null!;
        using var host = TestHosts.WithScene(scene =>
        {
            particle = scene.CreateObject("effect").AddComponent<ParticleSystem>();
            particle.Duration = 1f;
            particle.StartLifetimeMin = 0.2f;
            particle.StartLifetimeMax = 0.5f;
        });

        Assert.Equal(1, particle.PlayCount);
        Assert.Equal(0.5f, particle.MaxStartLifetime);
        host.RunFrames(10, Frame);
        Assert.False(particle.IsEmitting);
        Assert.True(particle.IsAlive());
        host.RunFrames(5, Frame);
        Assert.False(particle.IsAlive());
    }

    /// <summary>
    /// A looping effect still emits after 10 s. IsAlive is read straight after Stop with no frame
    /// between, so clearing must take effect at once, while a plain stop leaves living particles.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void StoppingLeavesTheParticlesOutUnlessCleared(bool clear, bool aliveAfterStop)
    {
        ParticleSystem particle = null!;
        using var host = TestHosts.WithScene(scene =>
        {
            particle = scene.CreateObject("fever").AddComponent<ParticleSystem>();
            particle.Loop = true;
        });
        host.RunFrames(100, Frame);
        Assert.True(particle.IsEmitting);
        particle.Stop(clear);
        Assert.Equal(aliveAfterStop, particle.IsAlive());
    }

    /// <summary>
    /// Ten frames at time scale 0 would be a full second, twice the delay, and must not count.
    /// Afterwards four frames give 0.4 s and the fifth reaches 0.5 s, which destroys the object
    /// although it was hidden throughout.
    /// </summary>
    [Fact]
    public void ADelayedDestroyRunsInGameTimeEvenWhenTheObjectIsHidden()
    {
        SceneObject effect = null!;
        using var host = TestHosts.WithScene(scene => effect = scene.CreateObject("effect"));
        effect.DestroyAfter(0.5f);
        effect.SetActive(false);
        host.Clock.TimeScale = 0f;
        host.RunFrames(10, Frame);
        Assert.True(effect.IsAlive());
        host.Clock.TimeScale = 1f;
        host.RunFrames(4, Frame);
        Assert.True(effect.IsAlive());
        host.RunFrames(1, Frame);
        Assert.False(effect.IsAlive());
    }
}
