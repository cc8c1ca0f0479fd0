using System.Globalization;
using System.Runtime.CompilerServices;

// Game code keeps manager instances and the running host in static slots, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace PuzzleBattle.Game.Tests;

internal static class TestCulture
{
    // Number and date texts must not follow the machine's culture.
    [ModuleInitializer]
    internal static void Pin()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }
}
