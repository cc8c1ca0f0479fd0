using System.Reflection;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace PuzzleBattle.Game.Bench;

// dotnet run -c Release --project bench/Game.Bench -- --filter '*MasterTable*'

/// <summary>
/// Reading the deciphered master files of the sample content (content/master, split 40 rows a file as the server
/// does), every table the client knows, with each row checked against its row type. <c>Scale</c> repeats each
/// table's rows under new ids. <c>Streaming</c> is what the master store does (the framework's UTF-8 reader for
/// plain files); <c>Serializer</c> is the serializer's streaming read it did before; <c>TokenTree</c> is the earlier
/// reader (a token tree per file, its shape checked, then copied into rows by the same serializer).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MasterTableBenchmarks
{
    private const int RowsPerFile = 40;

    private readonly List<(string Text, Func<string, string, object> Streaming, Func<string, string, object> TokenTree, Func<string, string, object> Serializer)> files = [];

    [Params(1, 20)]
    public int Scale { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var folder = ContentFolder();
        var characters = 0;
        foreach (var table in MasterTableCatalogue.All)
        {
            var rows = JArray.Parse(File.ReadAllText(Path.Combine(folder, table.MstName + ".json")));
            var scaled = new JArray();
            for (var copy = 0; copy < Scale; copy++)
            {
                foreach (var row in rows)
                {
                    var clone = (JObject)row.DeepClone();
                    clone["id"] = ((int)clone["id"]!) + (copy * 1_000_000);
                    scaled.Add(clone);
                }
            }

            var streaming = Of(typeof(MasterFileStore).GetMethod(nameof(MasterFileStore.ParseRows), BindingFlags.NonPublic | BindingFlags.Static)!, table.RowType);
            var tree = Of(typeof(MasterTableBenchmarks).GetMethod(nameof(TokenTreeRows), BindingFlags.NonPublic | BindingFlags.Static)!, table.RowType);
            var serializer = Of(typeof(MasterFileStore).GetMethod(nameof(MasterFileStore.ParseRowsBySerializer), BindingFlags.NonPublic | BindingFlags.Static)!, table.RowType);
            for (var start = 0; start == 0 || start < scaled.Count; start += RowsPerFile)
            {
                var text = new JObject { ["json"] = new JArray(scaled.Skip(start).Take(RowsPerFile)) }.ToString(Formatting.None);
                characters += text.Length;
                files.Add((text, streaming, tree, serializer));
            }
        }

        Console.WriteLine($"// scale {Scale}: {files.Count} files, {characters} characters of JSON");
    }

    [Benchmark(Baseline = true)]
    public int TokenTree()
    {
        var count = 0;
        foreach (var (text, _, tree, _) in files)
        {
            count += ((Array)tree(text, "bench")).Length;
        }

        return count;
    }

    [Benchmark]
    public int Streaming()
    {
        var count = 0;
        foreach (var (text, streaming, _, _) in files)
        {
            count += ((Array)streaming(text, "bench")).Length;
        }

        return count;
    }

    /// <summary>The serializer's streaming read alone: what the store did before plain files went to the framework's reader.</summary>
    [Benchmark]
    public int Serializer()
    {
        var count = 0;
        foreach (var (text, _, _, serializer) in files)
        {
            count += ((Array)serializer(text, "bench")).Length;
        }

        return count;
    }

    private static Func<string, string, object> Of(MethodInfo generic, Type rowType) =>
        generic.MakeGenericMethod(rowType).CreateDelegate<Func<string, string, object>>();

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var master = Path.Combine(dir.FullName, "content", "master");
            if (Directory.Exists(master))
            {
                return master;
            }
        }

        throw new DirectoryNotFoundException("content/master not found above " + AppContext.BaseDirectory);
    }

    // The earlier reader, kept as the reference.
    private static T[] TokenTreeRows<T>(string json, string source)
        where T : MasterRow
    {
        try
        {
            var root = JToken.Parse(json);
            if (root is not JObject || root["json"] is not JArray rows || !rows.All(r => r is JObject))
            {
                throw new MasterDataException($"Master file {source} holds no row list.");
            }

            return root.ToObject<MasterDataManagerExtension.JsonData<T>>(TreeReader)!.json;
        }
        catch (JsonException e)
        {
            throw new MasterDataException($"Master file {source} does not parse: {e.Message}", e);
        }
    }

    private static readonly JsonSerializer TreeReader = JsonSerializer.Create(new JsonSerializerSettings
    {
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Ignore,
        ContractResolver = new ReflectionSetResolver(),
    });

    private sealed class ReflectionSetResolver : DefaultContractResolver
    {
        protected override IValueProvider CreateMemberValueProvider(MemberInfo member) => new ReflectionValueProvider(member);
    }
}
