using Microsoft.AspNetCore.Http;
using PuzzleBattle.ContentTool;

namespace PuzzleBattle.Server;

/// <summary>
/// The master files the server serves by plain GET under "master/", made by the content tool from the
/// content sources with the server's cipher on first use, and the catalogue part of the login reply
/// that names them with their hashes. Tests change a file to make its hash differ.
/// </summary>
public sealed class MasterFiles
{
    public const string RoutePrefix = "master/";

    private const string CacheKind = "master";

    // Built files are immutable, so servers of one process share one build per source, split and cipher.
    private static readonly Dictionary<(string, int, CipherSettings), IReadOnlyList<MasterTableFiles>> Cache = new();

    private readonly object _gate = new();
    private readonly string _sourceFolder;
    private readonly int _rowsPerFile;
    private readonly BuildCache? _cache;
    private readonly CipherSettings _ciphers;
    private List<(string MstName, List<MasterFile> Files)>? _tables;

    /// <param name="cache">Where the built files are kept for the next start; none builds them in every process.</param>
    /// <param name="ciphers">The texts the files are enciphered with; none takes those current where it is made.</param>
    public MasterFiles(string? sourceFolder = null, int rowsPerFile = MasterFileWriter.DefaultRowsPerFile, BuildCache? cache = null, CipherSettings? ciphers = null)
    {
        _sourceFolder = sourceFolder ?? ContentFolders.Master;
        _rowsPerFile = rowsPerFile;
        _cache = cache;
        _ciphers = ciphers ?? CipherSettings.Current;
    }

    /// <summary>Builds (or reads back) the files now rather than on the first login.</summary>
    public void Warm()
    {
        lock (_gate)
        {
            _ = Tables;
        }
    }

    /// <summary>The login reply's file list: every table with the hash of each of its files.</summary>
    public APILoginData.FileList[] FileList()
    {
        lock (_gate)
        {
            return Tables.Select(t => new APILoginData.FileList { mst_name = t.MstName, hash = t.Files.Select(f => f.Hash).ToArray() }).ToArray();
        }
    }

    /// <summary>The catalogue part of the login reply, with master files served under <paramref name="masterBase"/>.</summary>
    public APILoginData.MasterData LoginMasterData(string masterBase) => new()
    {
        db_data = new APILoginData.DbData
        {
            version = SampleContent.TableVersion,
            url = masterBase,
            file_list = FileList(),
            mst_city_list = ReadCatalogue<APILoginData.MstCityList>("mst_city_list.json"),
            mst_gacha_list = ReadCatalogue<APILoginData.MstGachaList>("mst_gacha_list.json"),
        },
        announcement = Announcements?.ToArray() ?? ReadAnnouncements(),
        banner_list = Banners?.ToArray() ?? ReadCatalogue<APILoginData.BannerList>("banner_list.json"),
    };

    /// <summary>The announcement picture ids the login reply lists; the sample's while unset.</summary>
    public IReadOnlyList<string>? Announcements { get; set; }

    /// <summary>The home banners the login reply lists; the sample's while unset.</summary>
    internal IReadOnlyList<APILoginData.BannerList>? Banners { get; set; }

    /// <summary>The stored text of one file, or nothing for a name the server does not serve.</summary>
    public string? Find(string fileName)
    {
        lock (_gate)
        {
            return Tables.SelectMany(t => t.Files).FirstOrDefault(f => f.FileName == fileName)?.Text;
        }
    }

    /// <summary>Replaces the rows of one file (a JSON array text); its hash changes with its content.</summary>
    internal void SetRows(string mstName, int index, string rowsJson)
    {
        var text = ConnectCode.Encode("{\"json\":" + rowsJson + "}", _ciphers);
        lock (_gate)
        {
            var table = Tables.Single(t => t.MstName == mstName);
            table.Files[index] = new MasterFile(table.Files[index].FileName, text, MasterFileWriter.Hash(text));
        }
    }

    /// <summary>Whether a server path names a file served now.</summary>
    internal bool Serves(string path) => path.StartsWith(RoutePrefix, StringComparison.Ordinal) && Find(path[RoutePrefix.Length..]) is not null;

    internal async Task ServeAsync(HttpContext http, string path)
    {
        var text = HttpMethods.IsGet(http.Request.Method) ? Find(path[RoutePrefix.Length..]) : null;
        http.Response.StatusCode = text is null ? StatusCodes.Status404NotFound : StatusCodes.Status200OK;
        http.Response.ContentType = "text/plain; charset=utf-8";
        await http.Response.WriteAsync(text ?? "", LocalGameServer.Utf8).ConfigureAwait(false);
    }

    private List<(string MstName, List<MasterFile> Files)> Tables =>
        _tables ??= Shared(_sourceFolder, _rowsPerFile, _cache, _ciphers).Select(t => (t.MstName, t.Files.ToList())).ToList();

    private static IReadOnlyList<MasterTableFiles> Shared(string sourceFolder, int rowsPerFile, BuildCache? cache, CipherSettings ciphers)
    {
        var key = (Path.GetFullPath(sourceFolder), rowsPerFile, ciphers);
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var built))
            {
                built = CipherSettings.Within(ciphers, () => BuildOrRead(sourceFolder, rowsPerFile, cache));
                Cache[key] = built;
            }

            return built;
        }
    }

    /// <summary>The files of a source folder: read from <paramref name="cache"/> when kept there, else built (and kept).</summary>
    internal static IReadOnlyList<MasterTableFiles> BuildOrRead(string sourceFolder, int rowsPerFile, BuildCache? cache) =>
        cache is null
            ? MasterFileWriter.Build(sourceFolder, rowsPerFile)
            : cache.GetOrBuild(
                CacheKind,
                BuildCache.KeyOf(sourceFolder, rowsPerFile.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                () => MasterFileWriter.Build(sourceFolder, rowsPerFile),
                WriteTables,
                ReadTables);

    private static void WriteTables(BinaryWriter writer, IReadOnlyList<MasterTableFiles> tables)
    {
        writer.Write(tables.Count);
        foreach (var table in tables)
        {
            writer.Write(table.MstName);
            writer.Write(table.Files.Count);
            foreach (var file in table.Files)
            {
                writer.Write(file.FileName);
                writer.Write(file.Text);
                writer.Write(file.Hash);
            }
        }
    }

    private static IReadOnlyList<MasterTableFiles> ReadTables(BinaryReader reader)
    {
        var tables = new MasterTableFiles[BuildCache.ReadCount(reader)];
        for (var i = 0; i < tables.Length; i++)
        {
            var mstName = reader.ReadString();
            var files = new MasterFile[BuildCache.ReadCount(reader)];
            for (var f = 0; f < files.Length; f++)
            {
                var fileName = reader.ReadString();
                var text = reader.ReadString();
                files[f] = new MasterFile(fileName, text, reader.ReadString());
            }

            tables[i] = new MasterTableFiles(mstName, files);
        }

        return tables;
    }

    private static T[] ReadCatalogue<T>(string fileName)
        where T : class, new()
    {
        var path = Path.Combine(ContentFolders.Catalogue, fileName);
        return JsonRecord.Read<CatalogueRows<T>>("{\"rows\":" + File.ReadAllText(path) + "}")?.rows
            ?? throw new InvalidDataException($"{path} is not a JSON row array.");
    }

    private static string[] ReadAnnouncements()
    {
        var path = Path.Combine(ContentFolders.Catalogue, "announcement.json");
        return Newtonsoft.Json.JsonConvert.DeserializeObject<string[]>(File.ReadAllText(path))
            ?? throw new InvalidDataException($"{path} is not a JSON array of texts.");
    }

    private sealed class CatalogueRows<T>
    {
        public T[] rows = [];
    }
}
