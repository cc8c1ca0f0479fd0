/*
 * Loads a clip through the framework's audio manager from a web address with an upper-case scheme,
 * and pumps frames until the load has ended one way or the other.
 */
using PuzzleBattle.Engine.Audio;
using FrameworkAudioManager = BraskoSkeleton.Audio.AudioManager;

namespace PuzzleBattle.Game.Tests.content;

/// <summary>The framework's audio manager loading a clip over the web, from the local server's content host.</summary>
public sealed class NetworkClipTests : IDisposable
{
    private readonly BundleHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData("HTTPS", false)]
    [InlineData("HTTP", true)]
    public void NetworkPathsLoadOverTheWebWhateverTheSchemeCase(string scheme, bool reachable)
    {
        // Swaps the lower-case scheme of the server's address. The server speaks plain HTTP, so
        // the HTTPS case is recognised as a web address but its transfer fails.
        var address = _h.Server.BaseAddress.Replace("http", scheme, StringComparison.Ordinal)
            + "content/Android/" + _h.Server.Content.Get("Audio/Voice.dat").HostPath;

        var clip = FrameworkAudioManager.LoadClip(address)!;

        // Checked before any frame runs: even the address that will fail starts out as loading.
        Assert.Equal(AudioClipLoadState.Loading, clip.LoadState);
        _h.Pump(() => clip.IsLoadFinished);
        Assert.Equal(reachable ? AudioClipLoadState.Loaded : AudioClipLoadState.Failed, clip.LoadState);
    }
}
