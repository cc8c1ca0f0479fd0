using System.Globalization;

namespace PuzzleBattle.Engine.Testing;

internal static class TestCulture
{
    // Number and date texts must not follow the machine's culture.
    internal static void Pin()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }
}

/// <summary>Waits for work on other threads (loopback transfers, background workers) while frames run.</summary>
internal static class Poll
{
    /// <summary>
    /// Runs <paramref name="step"/> until <paramref name="condition"/> holds; bounded so a hang fails with
    /// <paramref name="failure"/> instead of blocking the run.
    /// </summary>
    public static void Until(Func<bool> condition, Action step, string failure)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, failure);
            Thread.Sleep(1);
            step();
        }
    }
}

/// <summary>Vectors equal within a tolerance on each axis.</summary>
internal sealed class Vector3Near(float tolerance) : IEqualityComparer<System.Numerics.Vector3>
{
    public bool Equals(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    public int GetHashCode(System.Numerics.Vector3 obj) => 0;
}
