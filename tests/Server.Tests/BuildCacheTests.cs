/*
 * Checks that the cache of built content spares a rebuild only while the kept entry is whole and
 * its key still matches. The tests on plain strings go through Get, which counts builds, so a
 * reused entry shows as a count that stands still. The later tests compare bundles, framework
 * content and master files from the cache with builds made without it. The cache and the copied
 * source folders live under one temporary root, which is new for each test because xUnit creates
 * the class anew, and which Dispose removes.
 */
using PuzzleBattle.ContentTool;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

public sealed class BuildCacheTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("pb-build-cache-").FullName;
    private readonly BuildCache _cache;
    /// <summary>
    /// Rises only when the build delegate passed by Get runs, so it tells a rebuild from a read.
    /// </summary>
    private int _builds;

    public BuildCacheTests()
    {
        _cache = new BuildCache(Path.Combine(_root, "built"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Callers pass a value they do not expect back to prove that the kept one was used.
    /// </summary>
    private string Get(string key, string value = "built") =>
        _cache.GetOrBuild("text", key, () => { _builds++; return value; }, (w, v) => w.Write(v), r => r.ReadString());

    /// <summary>
    /// Bare file names, so that tests can pin the kind-key.bin naming and see which entries are
    /// left.
    /// </summary>
    private string[] Kept() => Directory.GetFiles(_cache.Folder).Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void ABuildIsKeptAndReadBackAndAnotherKeyReplacesIt()
    {
        Assert.Equal("built", Get("aa"));
        Assert.Equal("built", Get("aa", "not asked for"));
        Assert.Equal(1, _builds);
        Assert.Equal(["text-aa.bin"], Kept());

        // Only the key differs, not the kind, so the new file takes the place of text-aa.bin
        // instead of joining it.
        Assert.Equal("other", Get("bb", "other"));
        Assert.Equal(2, _builds);
        Assert.Equal(["text-bb.bin"], Kept());
    }

    public static TheoryData<string> Damages => ["flip a payload byte", "flip a hash byte", "truncate", "empty", "other magic", "trailing bytes"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedKeptBuildIsBuiltAgainNeverUsed(string damage)
    {
        Get("aa");
        var path = Path.Combine(_cache.Folder, "text-aa.bin");
        var bytes = File.ReadAllBytes(path);
        // Index 0 falls in the magic, 10 in the hash and the last one in the payload, so a change
        // of the file layout must move these indexes too. The fallback case keeps the bytes intact
        // and appends one zero.
        byte[] damaged = damage switch
        {
            "flip a payload byte" => Flip(bytes, bytes.Length - 1),
            "flip a hash byte" => Flip(bytes, 10),
            "truncate" => bytes[..^2],
            "empty" => [],
            "other magic" => Flip(bytes, 0),
            _ => [.. bytes, 0],
        };
        File.WriteAllBytes(path, damaged);

        // The second build shows that the damaged file was turned down; the next call, still
        // "fresh" at a count of two, shows that the rebuild replaced it on disk.
        Assert.Equal("fresh", Get("aa", "fresh"));
        Assert.Equal(2, _builds);
        Assert.Equal("fresh", Get("aa", "not asked for"));
        Assert.Equal(2, _builds);
    }

    [Fact]
    public void AKeptBuildThatItsReaderCannotReadIsBuiltAgain()
    {
        // This entry is undamaged: it holds a four-byte integer, while the next reader wants two
        // longs, sixteen bytes.
        _cache.GetOrBuild("text", "aa", () => 7, (w, v) => w.Write(v), r => r.ReadInt32());

        // Same entry, read as a longer record: the reader runs out of bytes.
        var again = _cache.GetOrBuild("text", "aa", () => (1L, 2L), (w, v) => { w.Write(v.Item1); w.Write(v.Item2); }, r => (r.ReadInt64(), r.ReadInt64()));

        Assert.Equal((1L, 2L), again);
        // The builder would give nines, so (1, 2) can only come from the entry that the rebuild
        // kept.
        Assert.Equal((1L, 2L), _cache.GetOrBuild("text", "aa", () => (9L, 9L), (w, v) => { w.Write(v.Item1); w.Write(v.Item2); }, r => (r.ReadInt64(), r.ReadInt64())));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenOnlyCostsABuild()
    {
        // A plain file stands where the cache folder should be, so no folder can be made there and
        // nothing can be kept.
        File.WriteAllText(Path.Combine(_root, "file"), "");
        var blocked = new BuildCache(Path.Combine(_root, "file"));

        Assert.Equal("built", blocked.GetOrBuild("text", "aa", () => "built", (w, v) => w.Write(v), r => r.ReadString()));
    }

    /// <summary>
    /// Kind and key become parts of a file name, so a step out of the folder and an empty part are
    /// both refused. Assert.Throws wants ArgumentException itself, not a derived type.
    /// </summary>
    [Theory]
    [InlineData("../x", "aa")]
    [InlineData("text", "../aa")]
    [InlineData("", "aa")]
    [InlineData("text", "")]
    public void EntryNamesArePlain(string kind, string key) =>
        Assert.Throws<ArgumentException>(() => _cache.GetOrBuild(kind, key, () => 1, (w, v) => w.Write(v), r => r.ReadInt32()));

    [Fact]
    public void TheKeyFollowsEveryFileAndSettingButNotTheFolderItLivesIn()
    {
        var a = CopyOf(ContentFolders.Bundles, "a");
        var b = CopyOf(ContentFolders.Bundles, "b");
        var same = BuildCache.KeyOf(a);
        Assert.Equal(same, BuildCache.KeyOf(b));
        Assert.NotEqual(same, BuildCache.KeyOf(a, "40"));

        // One space leaves the meaning of the JSON alone but still has to change the key.
        File.AppendAllText(Path.Combine(b, "Text", "master_text_gacha_name.json"), " ");
        Assert.NotEqual(same, BuildCache.KeyOf(b));

        var c = CopyOf(ContentFolders.Bundles, "c");
        // The same bytes under another name: relative paths count as well as contents.
        File.Move(Path.Combine(c, "City", "particle.json"), Path.Combine(c, "City", "particle2.json"));
        Assert.NotEqual(same, BuildCache.KeyOf(c));

        // The other ciphers apply inside this block, so the key to compare with was taken before
        // it.
        using (CipherSettings.Use(new CipherSettings(new string('a', 32), new string('b', 32), new string('c', 32), new string('d', 32))))
        {
            Assert.NotEqual(same, BuildCache.KeyOf(a));
        }
    }

    [Theory]
    [InlineData("MasterTextData")]
    [InlineData("ExampleData")]
    public void TheKeyFollowsTheCodeOfEveryDataTypeTheBundlesName(string name)
    {
        // Registration comes first, so that the name can be found; a null result would fail on the
        // next line.
        GameBundleTypes.Register();
        Assert.Contains(BundleTypes.FindData(name)!.Assembly, BuildCache.BuildingCode);
    }

    [Theory]
    [InlineData("AnimationFlagEvent")]
    [InlineData("AnimationSound")]
    [InlineData("AssetBundleChecker")]
    public void TheKeyFollowsTheCodeOfEveryComponentTheBundlesName(string name)
    {
        GameBundleTypes.Register();
        Assert.Contains(BundleTypes.FindComponent(name)!.Assembly, BuildCache.BuildingCode);
    }

    [Fact]
    public void KeptBundlesReadBackAsBuiltAndAChangedSourceBuildsAgain()
    {
        var source = CopyOf(ContentFolders.Bundles, "bundles");
        var fresh = BundleBuilder.Build(source);

        // The first call builds and keeps, the second reads back, and both must match the build
        // made without the cache.
        Assert.Equal(Describe(fresh), Describe(ContentHost.BuildOrRead(source, _cache)));
        Assert.Equal(Describe(fresh), Describe(ContentHost.BuildOrRead(source, _cache)));
        Assert.Single(Kept());

        var text = Path.Combine(source, "Text", "master_text_gacha_name.json");
        // Puts one more row before the closing bracket, which changes the source folder's key and
        // so makes the old entry stale.
        File.WriteAllText(text, File.ReadAllText(text).Replace("]", ",{\"id\": 999, \"Japanese\": \"新\"}]", StringComparison.Ordinal));
        var changed = ContentHost.BuildOrRead(source, _cache);

        Assert.Equal(Describe(BundleBuilder.Build(source)), Describe(changed));
        Assert.NotEqual(Describe(fresh), Describe(changed));
        Assert.Single(Kept());
    }

    [Fact]
    public void KeptFrameworkBundlesAndMasterFilesReadBackAsBuilt()
    {
        var framework = FrameworkBundleBuilder.Build(ContentFolders.Framework, FrameworkContent.Platform);
        var master = MasterFileWriter.Build(ContentFolders.Master, 7);

        // The first pass fills the cache and the second reads from it, both against the same
        // expected builds.
        foreach (var _ in new[] { "built", "read back" })
        {
            var build = FrameworkContent.BuildOrRead(ContentFolders.Framework, _cache);
            Assert.Equal(framework.Manifest.ToJson(), build.Manifest.ToJson());
            Assert.Equal(framework.All.Select(b => (b.Name, Convert.ToHexString(b.Bytes))), build.All.Select(b => (b.Name, Convert.ToHexString(b.Bytes))));

            var files = MasterFiles.BuildOrRead(ContentFolders.Master, 7, _cache);
            Assert.Equal(master.SelectMany(t => t.Files.Select(f => (t.MstName, f))), files.SelectMany(t => t.Files.Select(f => (t.MstName, f))));
        }

        // One entry for the framework and one for the master files: different kinds do not replace
        // each other.
        Assert.Equal(2, Kept().Length);
    }

    /// <summary>
    /// Text with all the bytes in hex makes the comparison go by content and not by reference.
    /// </summary>
    private static string[] Describe(IEnumerable<BuiltBundle> bundles) =>
        bundles.Select(b => $"{b.Key} v{b.Version} {b.Hash} {Convert.ToHexString(b.Bytes)}").ToArray();

    /// <summary>
    /// Works on a copy; XOR with a value other than zero is certain to change the byte.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int index)
    {
        var copy = bytes.ToArray();
        copy[index] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// Keeps the relative paths below the new folder. The name must be unused within the test, as
    /// File.Copy does not overwrite.
    /// </summary>
    private string CopyOf(string folder, string name)
    {
        var target = Path.Combine(_root, name);
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        return target;
    }
}
