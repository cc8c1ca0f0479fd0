namespace PuzzleBattle.ContentTool;

/// <summary>"bundles &lt;source&gt; &lt;out&gt;": writes the content host's files and its check list.</summary>
internal static class BundleCommand
{
    public static int Run(string[] args, string usage)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine(usage);
            return 2;
        }

        var source = args[1];
        var output = args[2];
        try
        {
            var bundles = BundleBuilder.Build(source);
            BundleBuilder.Write(bundles, output);
            Console.WriteLine($"{bundles.Count} bundles and their check list written to {output}");
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>"framework &lt;source&gt; &lt;out&gt; [&lt;platform&gt;]": writes the framework's bundles and manifest under the platform's folder.</summary>
    public static int RunFramework(string[] args, string usage)
    {
        if (args.Length is < 3 or > 4)
        {
            Console.Error.WriteLine(usage);
            return 2;
        }

        var source = args[1];
        var output = args[2];
        var platform = args.Length > 3 ? args[3] : "Android";
        try
        {
            var build = FrameworkBundleBuilder.Build(source, platform);
            FrameworkBundleBuilder.Write(build, output);
            Console.WriteLine($"{build.Bundles.Count} bundles and the manifest bundle {platform} written to {Path.Combine(output, platform)}");
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or Engine.Storage.UnsafePathException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
