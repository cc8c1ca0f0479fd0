using PuzzleBattle.Startup.Bench;

/// <summary>
/// Loaded by the runtime into the App's process before its Main (DOTNET_STARTUP_HOOKS): watches the App's trace
/// lines and reports the process's CPU at the title tap, at "scene Home" and at exit.
/// </summary>
#pragma warning disable CA1050 // the runtime looks the hook up by this name outside any namespace
public static class StartupHook
#pragma warning restore CA1050
{
    public static void Initialize() => Probe.Attach();
}
