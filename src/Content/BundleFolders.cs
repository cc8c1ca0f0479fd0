namespace PuzzleBattle.Content;

/// <summary>Where the bundle sources are, beside the master sources.</summary>
public static class BundleFolders
{
    /// <summary>"bundles.json" and the files its assets name.</summary>
    public static string Source => Path.Combine(ContentFolders.Root, "bundles");
}
