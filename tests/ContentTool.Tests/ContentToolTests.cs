/*
 * Runs the content tool without its folders to check that it only explains itself, and compares
 * the table counts written in the content document with the counts the code yields.
 */
using System.Text.RegularExpressions;
using PuzzleBattle.ContentTool;

namespace PuzzleBattle.ContentTool.Tests;

public sealed class ContentToolTests
{
    [Theory]
    [InlineData("master")]
    [InlineData("bundles")]
    [InlineData("framework")]
    public void WithoutItsFoldersTheToolSaysWhatItNeedsAndWritesNothing(string command)
    {
        var here = Environment.CurrentDirectory;
        // Listings are sorted before comparing because the file system promises no order.
        var before = Directory.GetFileSystemEntries(here).Order().ToList();
        var errors = new StringWriter();
        Assert.Equal(2, PuzzleBattle.ContentTool.Program.Run([command], TextWriter.Null, errors));

        Assert.Equal(before, Directory.GetFileSystemEntries(here).Order().ToList());
        Assert.Contains($"{command} <source folder> <out folder>", errors.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void TheContentDocumentsTableCountsAreTheCodes()
    {
        var document = File.ReadAllText(RepositoryFolder.Of("docs", "content.md"));
        // The pattern has to match exactly once, so the document may neither drop nor repeat the
        // sentence; group 1 holds the number. Rewording one of these sentences means changing its
        // pattern here.
        int Count(string pattern) => int.Parse(Assert.Single(Regex.Matches(document, pattern)).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(MasterTableCatalogue.Loaded.Count, Count(@"the (\d+) master tables the game loads"));
        Assert.Equal(MasterFileWriter.Build(ContentFolders.Master, MasterFileWriter.DefaultRowsPerFile).Count, Count(@"master files of its (\d+) tables"));
        Assert.Equal(MasterTableCatalogue.Loaded.Count, Count(@"\(the (\d+) the game loads"));
    }
}
