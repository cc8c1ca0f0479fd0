/*
 * Builds a scene of small counting components once per parameter value, then times a single host
 * step and a search by type against that same live host until cleanup disposes it.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Engine.Bench;

/// <summary>Cost of one frame over many per-frame components and tasks (allocations included).</summary>
[MemoryDiagnoser]
public class FrameBenchmarks : IDisposable
{
    private Host _host = null!;

    [Params(100, 1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host();
        _host.Scenes.Catalogue.Register("Bench", scene =>
        {
            for (var i = 0; i < Components; i++)
            {
                var ticker = scene.CreateObject($"ticker{i}").AddComponent<Ticker>();
                // Indexes 0, 10, 20 and so on also run a task: 10 of 100 tickers, or 100 of 1,000.
                ticker.WithTask = i % 10 == 0;
            }
        });
        _host.Scenes.Load("Bench");
        // These frames run in setup, so their cost stays out of the measurements.
        _host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public void Step() => _host.Step(1f / 60);

    [Benchmark]
    public int FindAllByType() => Component.FindAll<Ticker>().Length;

    private sealed class Ticker : Component
    {
        public bool WithTask { get; set; }

        public int Count { get; private set; }

        protected internal override void OnStart()
        {
            if (WithTask)
            {
                StartTask(Loop());
            }
        }

        protected internal override void OnUpdate() => Count++;

        private IEnumerator Loop()
        {
            while (true)
            {
                Count++;
                // Hands control back on each pass; without it this endless loop would never return
                // to its caller.
                yield return null;
            }
        }
    }
}
