/*
 * Gives the engine tests their hosts and a component whose life can be observed. A Probe turns the
 * lifecycle calls it overrides into "label.step" lines in a journal, which several probes can
 * share so that a test sees the order across objects. TestHosts.Create builds a host with a set
 * clock and seed, WithScene loads one scene into such a host, and WithProbeUnderParent builds its
 * two objects through WithScene.
 */
using System.Collections;
using PuzzleBattle.Engine.Determinism;

namespace PuzzleBattle.Engine.Tests;

/// <summary>A component that writes each step it runs into a shared journal.</summary>
internal sealed class Probe : Component
{
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "p";

    public int Updates { get; private set; }

    /// <summary>
    /// Runs after the update is counted and noted, so what it journals follows the "update" line.
    /// </summary>
    public Action? OnUpdateAction { get; set; }

    private void Note(string step) => Journal.Add($"{Label}.{step}");

    protected internal override void OnCreate() => Note("create");

    protected internal override void OnEnable() => Note("enable");

    protected internal override void OnStart() => Note("start");

    protected internal override void OnUpdate()
    {
        Updates++;
        Note("update");
        OnUpdateAction?.Invoke();
    }

    protected internal override void OnLateUpdate() => Note("late");

    protected internal override void OnDisable() => Note("disable");

    protected internal override void OnDestroy() => Note("destroy");

    public void Ping() => Note("ping");

    /// <summary>
    /// Nothing runs until the first advance. With count 2, the first two advances note tick0 and
    /// tick1, and the third notes ticks-done and ends.
    /// </summary>
    public IEnumerator Ticks(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Note($"tick{i}");
            yield return null;
        }

        Note("ticks-done");
    }
}

/// <summary>A component without per-frame steps.</summary>
internal sealed class Marker : Component
{
    public int Value { get; set; }
}

internal static class TestHosts
{
    public static Host Create()
    {
        var host = new Host
        {
            LocalClock = new ManualLocalClock(new DateTime(2026, 4, 1, 12, 0, 0)),
            Random = new SeededRandomSource(1),
        };
        return host;
    }

    /// <summary>A host whose scene holds a probe on a child of <paramref name="parent"/>.</summary>
    public static Host WithProbeUnderParent(out Probe probe, out SceneObject parent)
    {
        // A lambda cannot assign out parameters, so the builder fills these locals, which are set
        // by the time WithScene returns.
        Probe made = null!;
        SceneObject top = null!;
        var host = WithScene(scene =>
        {
            top = scene.CreateObject("parent");
            var child = scene.CreateObject("child");
            child.SetParent(top);
            made = child.AddComponent<Probe>();
        });
        probe = made;
        parent = top;
        return host;
    }

    /// <summary>A host with one loaded scene named "Main", built by <paramref name="build"/>.</summary>
    public static Host WithScene(Action<Scene> build, string name = "Main")
    {
        var host = Create();
        host.Scenes.Catalogue.Register(name, build);
        host.Scenes.Load(name);
        // A load waits for the next frame, so without this step the scene would still be pending.
        // The scene's components have had their first update on return.
        host.Step(1f / 60);
        return host;
    }
}
