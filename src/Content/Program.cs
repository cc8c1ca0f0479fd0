/*
 * Dispatches on the first argument: bundles and framework go to BundleCommand with the whole
 * argument array and the usage text, and its result becomes the exit code. Master is handled here,
 * ending with 0 when written, 1 on a source or file error and 2 on bad arguments.
 */
namespace PuzzleBattle.Content;

/// <summary>The content tool's command line: builds the game's files from the content sources.</summary>
public static class Program
{
    private const string Usage = "usage: PuzzleBattle.Content master [<source folder> <out folder> [<rows per file>]]\n"
        + "       PuzzleBattle.Content bundles [<source folder> <out folder>]\n"
        + "       PuzzleBattle.Content framework [<source folder> <out folder> [<platform>]]";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bundles")
        {
            return BundleCommand.Run(args, Usage);
        }

        if (args.Length > 0 && args[0] == "framework")
        {
            return BundleCommand.RunFramework(args, Usage);
        }

        // Two arguments are refused because a source folder needs its out folder: "master src"
        // prints the usage, while "master src out 500" passes.
        if (args.Length == 0 || args[0] != "master" || args.Length is 2 or > 4)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var source = args.Length > 1 ? args[1] : ContentFolders.Master;
        var output = args.Length > 2 ? args[2] : Path.Combine(Environment.CurrentDirectory, "MasterData");
        var rowsPerFile = MasterFileWriter.DefaultRowsPerFile;
        if (args.Length > 3 && (!int.TryParse(args[3], out rowsPerFile) || rowsPerFile < 1))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        try
        {
            // The tables are built in full before Write gets the output folder, so bad source data
            // stops the run first.
            var tables = MasterFileWriter.Build(source, rowsPerFile);
            MasterFileWriter.Write(tables, output);
            Console.WriteLine($"{tables.Sum(t => t.Files.Count)} master files of {tables.Count} tables written to {output}");
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Other exception types are not caught and end the process with their stack trace.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
