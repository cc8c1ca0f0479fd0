namespace PuzzleBattle.ContentTool;

/// <summary>Where the content sources are: copied beside the program that uses this tool.</summary>
public static class ContentFolders
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>One "&lt;mst_name&gt;.json" row array per master table.</summary>
    public static string Master => Path.Combine(Root, "master");

    /// <summary>The catalogue the login reply carries (cities, gachas) and the starting player.</summary>
    public static string Catalogue => Path.Combine(Root, "catalogue");

    /// <summary>"bundles.json" and the files its assets name.</summary>
    public static string Bundles => Path.Combine(Root, "bundles");

    /// <summary>"framework.json" and the files of the framework's sample bundles.</summary>
    public static string Framework => Path.Combine(Root, "framework");
}
