/*
 * Checks that PathGuard.Combine joins a relative path to a folder only when the result stays
 * inside it, and throws UnsafePathException otherwise.
 */
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Engine.Tests.Storage;

public sealed class PathGuardTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Backslashes and drive prefixes are refused on Linux too. "a/../../x" goes down one folder
    /// and up two, so it ends outside.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("/etc/x")]
    [InlineData("a/../../x")]
    [InlineData("..")]
    [InlineData("..\\x")]
    [InlineData("a\\..\\..\\x")]
    [InlineData("\\x")]
    [InlineData("C:/x")]
    [InlineData("c:x")]
    [InlineData("a/\0b")]
    [InlineData("")]
    public void RefusesPathsThatLeaveTheFolder(string relative)
    {
        var error = Assert.Throws<UnsafePathException>(() => PathGuard.Combine(_folder.Path, relative));
        // The error carries the path as it was given, not as resolved.
        Assert.Equal(relative, error.RefusedPath);
        Assert.Contains("Refused the path", error.Message);
    }

    /// <summary>
    /// A ".." is allowed while it stays inside: "a/../b.dat" becomes "b.dat". A backslash counts as
    /// a separator.
    /// </summary>
    [Theory]
    [InlineData("a/b.dat", "a/b.dat")]
    [InlineData("Text/Data.dat", "Text/Data.dat")]
    [InlineData("a/./b.dat", "a/b.dat")]
    [InlineData("a/../b.dat", "b.dat")]
    [InlineData("a\\b.dat", "a/b.dat")]
    [InlineData("mst_unit_0.txt", "mst_unit_0.txt")]
    public void AcceptsPathsInsideTheFolder(string relative, string expected)
    {
        var full = PathGuard.Combine(_folder.Path, relative);
        Assert.Equal(Path.GetFullPath(Path.Combine(_folder.Path, expected)), full);
        Assert.True(PathGuard.IsInside(_folder.Path, full));
    }

    [Fact]
    public void SiblingFolderWithTheSamePrefixIsOutside()
    {
        // A bare comparison of prefixes would take this sibling for a path inside.
        Assert.False(PathGuard.IsInside(_folder.Path, _folder.Path + "-other/x"));
        Assert.True(PathGuard.IsInside(_folder.Path, _folder.Path));
    }
}
