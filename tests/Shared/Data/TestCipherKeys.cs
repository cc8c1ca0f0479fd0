namespace PuzzleBattle.Tests;

/// <summary>Cipher texts of the tests' own, made current for the lifetime of the fixture.</summary>
public class TestCipherKeys : IDisposable
{
    public static readonly CipherSettings Settings = new(
        "T3stConnectKey0123456789abcdefgh",
        "T3stConnectIv9876543210zyxwvuts0",
        "testassetkeyabcdefghijklmnopqrst",
        "testassetivzyxwvutsrqponmlkjihgf");

    private readonly IDisposable _scope = CipherSettings.Use(Settings);

    public virtual void Dispose()
    {
        _scope.Dispose();
        GC.SuppressFinalize(this);
    }
}
