/*
 * Checks the file helper on a temporary folder of its own: MD5 digests as text, writes that
 * replace a whole file, and file system errors passed on to the caller.
 */
using System.Text;

namespace PuzzleBattle.Game.Tests.data;

public sealed class FileUtilityTests : IDisposable
{
    private readonly TempFolder _folder = new("pb-files-");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Md5IsLowerCaseHex(string text, string digest)
    {
        var data = Encoding.ASCII.GetBytes(text);
        Assert.Equal(digest, FileUtility.GetHashMD5(data));
        Assert.True(FileUtility.CheckHashMD5(digest, data));
        // The comparison is case-sensitive, so the same digest in capitals is refused.
        Assert.False(FileUtility.CheckHashMD5(digest.ToUpperInvariant(), data));
        // One extra zero byte must change the digest.
        Assert.False(FileUtility.CheckHashMD5(digest, [.. data, 0]));
    }

    [Fact]
    public void WritesReplaceWholeFiles()
    {
        var path = _folder.File("Data.dat");
        FileUtility.WriteAllBytes(path, new byte[1000]);
        // The shorter write follows a longer one, so a leftover tail would show as 1000 bytes
        // instead of 3.
        FileUtility.WriteAllBytes(path, [1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, FileUtility.ReadAllBytes(path));

        FileUtility.WriteAllText(path, "日本語");
        Assert.Equal("日本語", FileUtility.ReadAllText(path));
        // The text is stored as UTF-8 without a byte order mark, which would add three bytes in
        // front.
        Assert.Equal(Encoding.UTF8.GetBytes("日本語"), FileUtility.ReadAllBytes(path));

        // No temporary or backup file may remain beside the target.
        Assert.Equal(new[] { path }, Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public void FileSystemFailuresReachTheCaller()
    {
        Assert.Throws<FileNotFoundException>(() => FileUtility.ReadAllBytes(_folder.File("missing.dat")));
        Assert.Throws<DirectoryNotFoundException>(() => FileUtility.WriteAllBytes(Path.Combine(_folder.Path, "no", "such.dat"), [1]));
    }
}
