/*
 * Checks how the server offers its master tables as text files: the login reply lists tables with
 * a hash for each of their files, and the files are fetched by plain HTTP GET from the master
 * address. A WireClient logs in to get the list, while a separate HttpClient fetches the files as
 * they are served. The server, made anew for a test, also lets a file's rows be replaced in place
 * through MasterFiles.
 */
using PuzzleBattle.ContentTool;
using PuzzleBattle.Server;

namespace PuzzleBattle.Server.Tests;

public sealed class MasterFilesServerTests : IDisposable
{
    private readonly LocalGameServer server = new();
    private readonly WireClient client;
    private readonly HttpClient http = new();

    public MasterFilesServerTests()
    {
        server.Start();
        client = new WireClient(server);
    }

    public void Dispose()
    {
        http.Dispose();
        client.Dispose();
        server.Dispose();
    }

    [Fact]
    public async Task TheLoginReplyNamesEveryTableAndEachFileIsServedAsHashed()
    {
        var db = client.RegisterAndLogin().master_data.db_data;

        Assert.Equal(server.BaseAddress + "master/", db.url);
        // The order has to match as well as the names, since the two sequences are compared item
        // by item.
        Assert.Equal(MasterTableCatalogue.All.Select(t => t.MstName), db.file_list.Select(f => f.mst_name));
        // At least one table must be split into several files, so that the loop below also meets
        // an index above 0.
        Assert.Contains(db.file_list, f => f.hash.Length > 1);
        Assert.Contains(db.mst_city_list, c => c.event_flg == 2);
        Assert.Contains(db.mst_gacha_list, g => g.count == 10);
        // A hash's position is its file's number: a table with three hashes, such as
        // mst_unit_level_exp, is fetched as _0.txt, _1.txt and _2.txt.
        foreach (var (entry, i) in db.file_list.SelectMany(f => f.hash.Select((_, i) => (f, i))))
        {
            var text = await http.GetStringAsync($"{db.url}{entry.mst_name}_{i}.txt");
            // The hash is taken over the text as served, before it is deciphered.
            Assert.Equal(entry.hash[i], MasterFileWriter.Hash(text));
            Assert.StartsWith("{\"json\":[", ConnectCode.Decode(text), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The cases are a number past the table's files, a real name with something added, and a name
    /// that is not a table's.
    /// </summary>
    [Theory]
    [InlineData("master/mst_unit_9.txt")]
    [InlineData("master/mst_unit_0.txt.bak")]
    [InlineData("master/file_list.json")]
    public async Task UnknownFilesAreNotFound(string path)
    {
        using var reply = await http.GetAsync(server.BaseAddress + path);

        Assert.Equal(System.Net.HttpStatusCode.NotFound, reply.StatusCode);
    }

    [Fact]
    public void ChangingAFileChangesOnlyItsHash()
    {
        // Read into a variable before the change, to be compared position by position afterwards.
        var before = server.MasterFiles.FileList().Single(f => f.mst_name == "mst_unit_level_exp").hash;

        // Replaces the rows of the file numbered 1, the second of three.
        server.MasterFiles.SetRows("mst_unit_level_exp", 1, """[{"id":41,"exp":16400}]""");

        var after = server.MasterFiles.FileList().Single(f => f.mst_name == "mst_unit_level_exp").hash;
        // True means an unchanged hash, so the files before and after the changed one keep theirs
        // and a client need fetch just one again.
        Assert.Equal([true, false, true], before.Zip(after, (a, b) => a == b));
    }
}
