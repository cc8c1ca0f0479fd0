using PuzzleBattle.Engine.Testing;

namespace PuzzleBattle.Protocol.Testing;

/// <summary>Cipher texts of the tests' own, made current for the lifetime of the fixture.</summary>
public class TestCipherKeys : IDisposable
{
    public static readonly CipherSettings Settings = new(
        "T3stConnectKey0123456789abcdefgh",
        "T3stConnectIv9876543210zyxwvuts0",
        "testassetkeyabcdefghijklmnopqrst",
        "testassetivzyxwvutsrqponmlkjihgf");

    private readonly IDisposable _scope = CipherSettings.Use(Settings);

    /// <summary>Starts every test of the assembly on the local server's cipher texts, unless it sets its own; called from its module initializer.</summary>
    public static void LocalServerKeysForEachTest() => TestFlow.EachTest(CipherSettings.StartAfresh);

    public virtual void Dispose()
    {
        _scope.Dispose();
        GC.SuppressFinalize(this);
    }
}
