using System.Globalization;
using System.Runtime.CompilerServices;

// One engine host runs at a time per process, and the engine log is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace PuzzleBattle.Engine.Tests;

internal static class TestAssembly
{
    [ModuleInitializer]
    internal static void PinCulture()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }
}
