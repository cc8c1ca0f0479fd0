namespace PuzzleBattle.ContentTool;

/// <summary>The content tool's command line: builds the game's files from the content sources.</summary>
public static class Program
{
    private const string Usage = "usage: PuzzleBattle.ContentTool master <source folder> <out folder> [<rows per file>]\n"
        + "       PuzzleBattle.ContentTool bundles <source folder> <out folder>\n"
        + "       PuzzleBattle.ContentTool framework <source folder> <out folder> [<platform>]\n"
        + "The sources are content/master, content/bundles and content/framework of the checkout; the out folder is where the files go.";

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command, writing what it did to <paramref name="output"/> and what went wrong to <paramref name="error"/>.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length > 0 && args[0] == "bundles")
        {
            return BundleCommand.Run(args, Usage, output, error);
        }

        if (args.Length > 0 && args[0] == "framework")
        {
            return BundleCommand.RunFramework(args, Usage, output, error);
        }

        // Both folders are named: a default out folder would write into whatever folder the tool was run from.
        if (args.Length == 0 || args[0] != "master" || args.Length is < 3 or > 4)
        {
            error.WriteLine(Usage);
            return 2;
        }

        var source = args[1];
        var outFolder = args[2];
        var rowsPerFile = MasterFileWriter.DefaultRowsPerFile;
        if (args.Length > 3 && (!int.TryParse(args[3], out rowsPerFile) || rowsPerFile < 1))
        {
            error.WriteLine(Usage);
            return 2;
        }

        try
        {
            var tables = MasterFileWriter.Build(source, rowsPerFile);
            MasterFileWriter.Write(tables, outFolder);
            output.WriteLine($"{tables.Sum(t => t.Files.Count)} master files of {tables.Count} tables written to {outFolder}");
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }
}
