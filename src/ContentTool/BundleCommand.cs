/*
 * Runs the two bundle commands that Program.Run dispatches with the whole argument array, so
 * args[0] is still the command word. Each method checks the argument count, builds from the source
 * folder, then writes the result to the out folder. Exit codes are 2 for a wrong count, 1 for a
 * caught build or write failure, and 0 for success; exception types outside the filters reach the
 * caller.
 */
namespace PuzzleBattle.ContentTool;

/// <summary>"bundles &lt;source&gt; &lt;out&gt;": writes the content host's files and its check list.</summary>
internal static class BundleCommand
{
    public static int Run(string[] args, string usage, TextWriter output, TextWriter error)
    {
        if (args.Length != 3)
        {
            error.WriteLine(usage);
            return 2;
        }

        var source = args[1];
        var outFolder = args[2];
        try
        {
            var bundles = BundleBuilder.Build(source);
            BundleBuilder.Write(bundles, outFolder);
            output.WriteLine($"{bundles.Count} bundles and their check list written to {outFolder}");
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }

    /// <summary>"framework &lt;source&gt; &lt;out&gt; [&lt;platform&gt;]": writes the framework's bundles and manifest under the platform's folder.</summary>
    public static int RunFramework(string[] args, string usage, TextWriter output, TextWriter error)
    {
        if (args.Length is < 3 or > 4)
        {
            error.WriteLine(usage);
            return 2;
        }

        var source = args[1];
        var outFolder = args[2];
        // Names both the output subfolder and the manifest bundle, so Build rejects a source
        // bundle whose full name equals it.
        var platform = args.Length > 3 ? args[3] : "Android";
        try
        {
            // Build holds every bundle in memory, so a bad source fails before Write creates a
            // file.
            var build = FrameworkBundleBuilder.Build(source, platform);
            FrameworkBundleBuilder.Write(build, outFolder);
            // The count leaves out the manifest bundle: two source bundles report 2 but write
            // three files.
            output.WriteLine($"{build.Bundles.Count} bundles and the manifest bundle {platform} written to {Path.Combine(outFolder, platform)}");
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or Engine.Storage.UnsafePathException)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }
}
