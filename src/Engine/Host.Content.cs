using PuzzleBattle.Engine.Bundles;

namespace PuzzleBattle.Engine;

// The content services of one host, each made on first use and gone with the host.
public sealed partial class Host
{
    private BundleCache? _bundleCache;

    /// <summary>The download cache of bundles, keyed by name and version hash.</summary>
    public BundleCache BundleCache => Service(ref _bundleCache, h => new BundleCache(h));
}
