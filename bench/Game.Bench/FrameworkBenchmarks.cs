using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using PuzzleBattle.Engine;
using PuzzleBattle.Framework;

namespace PuzzleBattle.Game.Bench;

// dotnet run -c Release --project bench/Game.Bench -- --filter '*Framework*'   (or --probe: see FrameProbe)
public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--probe")
        {
            FrameProbe.Run(args);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

/// <summary>
/// The two hot paths of the framework: reading a manager's <c>Instance</c> (well over a thousand call sites,
/// many every frame) and the per-frame dispatch of the callback list; and what one registration costs.
/// </summary>
[MemoryDiagnoser]
public class FrameworkBenchmarks : IDisposable
{
    private Host _host = null!;
    private Listener[] _listeners = null!;
    private int _calls;

    [Params(100, 1000)]
    public int Callbacks { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host();
        GameCatalogue.Register(_host);
        _host.Scenes.Load(SceneName.Title);
        _host.RunFrames(1);
        _listeners = new Listener[Callbacks];
        for (var i = 0; i < Callbacks; i++)
        {
            _listeners[i] = new Listener(this);
            UpdateManager.Instance.AddListener(_listeners[i].Tick);
        }

        _host.RunFrames(1);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public bool ReadInstance() => UpdateManager.Instance.IsActiveAndEnabled;

    [Benchmark]
    public int DispatchOneFrame()
    {
        _host.Step(1f / 60);
        return _calls;
    }

    [Benchmark]
    public void MoveOneCallbackToTheEnd() => UpdateManager.Instance.AddListener(_listeners[0].Tick);

    private sealed class Listener
    {
        private readonly FrameworkBenchmarks _owner;

        public Listener(FrameworkBenchmarks owner) => _owner = owner;

        public void Tick() => _owner._calls++;
    }
}
