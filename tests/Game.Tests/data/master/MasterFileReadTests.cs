using System.Reflection;
using Newtonsoft.Json.Linq;

namespace PuzzleBattle.Game.Tests.data.master;

/// <summary>
/// How a deciphered master file reads: its rows (each shown by the fields that differ from their defaults),
/// or "refused" when the file must be fetched again. A row value is taken the way the serializer converts it;
/// a value it cannot convert refuses the whole file.
/// </summary>
public class MasterFileReadTests
{
    private const string Refused = "refused";

    public static TheoryData<string, string, string> Files => new()
    {
        // Good rows, in file order, with what is missing left at its default.
        { "mst_skill", """{"json":[{"id":1,"condition_id":2,"effect_id":[3,4],"description_text_id":5,"skill_icon_id":6}]}""", """[{"id":1,"condition_id":2,"effect_id":[3,4],"description_text_id":5,"skill_icon_id":6}]""" },
        { "mst_skill", """{"json":[]}""", "[]" },
        { "mst_skill", """{"json":[{"id":2},{"id":1}]}""", """[{"id":2},{"id":1}]""" },
        { "mst_skill", """{"json":[{}]}""", "[{}]" },
        { "mst_city_building_sprite", """{"json":[{"id":1,"asset_bundle_name":"a","sprite_level":["x","y"]}]}""", """[{"id":1,"asset_bundle_name":"a","sprite_level":["x","y"]}]""" },
        { "mst_city_building_sprite", """{"json":[{"asset_bundle_name":"\u6f22\n\"q\""}]}""", """[{"asset_bundle_name":"漢\n\"q\""}]""" },
        { "mst_mission", """{"json":[{"id":1,"open_date_time":"2020-01-01 00:00:00","close_date_time":"2037-12-31 23:59:59"}]}""", """[{"id":1,"open_date_time":"2020-01-01 00:00:00","close_date_time":"2037-12-31 23:59:59"}]""" },

        // Unknown keys, in rows or beside the row list, are passed over; field names match in any case.
        { "mst_skill", """{"json":[{"id":1,"extra":{"a":[1,{"b":null}]},"more":[null],"x":"y"}],"other":{"json":5}}""", """[{"id":1}]""" },
        { "mst_skill", """{"json":[{"ID":5,"Condition_Id":6}]}""", """[{"id":5,"condition_id":6}]""" },

        // Nulls leave the default.
        { "mst_skill", """{"json":[{"id":null,"effect_id":null}]}""", "[{}]" },
        { "mst_city_building_sprite", """{"json":[{"asset_bundle_name":null,"sprite_level":null}]}""", "[{}]" },
        { "mst_skill", """{"json":[{"id":1,"effect_id":[1,null]}]}""", Refused },

        // Numbers: converted when the serializer can, else the file is refused.
        { "mst_skill", """{"json":[{"id":"12"}]}""", """[{"id":12}]""" },
        { "mst_skill", """{"json":[{"id":""}]}""", "[{}]" },
        { "mst_skill", """{"json":[{"id":1.5}]}""", """[{"id":2}]""" },
        { "mst_skill", """{"json":[{"id":2.5}]}""", """[{"id":2}]""" },
        { "mst_skill", """{"json":[{"id":1.0}]}""", """[{"id":1}]""" },
        { "mst_skill", """{"json":[{"id":1e3}]}""", """[{"id":1000}]""" },
        { "mst_skill", """{"json":[{"id":010}]}""", """[{"id":8}]""" },
        { "mst_skill", """{"json":[{"id":0x10}]}""", """[{"id":16}]""" },
        { "mst_skill", """{"json":[{"effect_id":["7",8.0]}]}""", """[{"effect_id":[7,8]}]""" },
        { "mst_skill", """{"json":[{"id":"one"}]}""", Refused },
        { "mst_skill", """{"json":[{"id":true}]}""", Refused },
        { "mst_skill", """{"json":[{"id":3000000000}]}""", Refused },
        { "mst_skill", """{"json":[{"id":NaN}]}""", Refused },
        { "mst_skill", """{"json":[{"id":-Infinity}]}""", Refused },
        { "mst_skill", """{"json":[{"id":1e400}]}""", Refused },
        { "mst_skill", """{"json":[{"id":[1]}]}""", Refused },
        { "mst_skill", """{"json":[{"id":{}}]}""", Refused },
        { "mst_skill", """{"json":[{"id":undefined}]}""", Refused },
        { "mst_skill", """{"json":[{"id":new Date(5)}]}""", Refused },
        { "mst_mission", """{"json":[{"id":"2020-01-01T00:00:00"}]}""", Refused },
        { "mst_skill", """{"json":[{"id":99999999999999999999}]}""", Refused },
        { "mst_skill", """{"json":[{"effect_id":[1,-99999999999999999999]}]}""", Refused },

        // Lists and texts.
        { "mst_skill", """{"json":[{"effect_id":5}]}""", Refused },
        { "mst_skill", """{"json":[{"effect_id":"5"}]}""", Refused },
        { "mst_skill", """{"json":[{"effect_id":{}}]}""", Refused },
        { "mst_skill", """{"json":[{"effect_id":[[1]]}]}""", Refused },
        { "mst_city_building_sprite", """{"json":[{"asset_bundle_name":12,"sprite_level":[1,true,null,1.50,"z"]}]}""", """[{"asset_bundle_name":"12","sprite_level":["1","True",null,"1.5","z"]}]""" },
        { "mst_city_building_sprite", """{"json":[{"asset_bundle_name":true}]}""", """[{"asset_bundle_name":"True"}]""" },
        { "mst_city_building_sprite", """{"json":[{"asset_bundle_name":1.50}]}""", """[{"asset_bundle_name":"1.5"}]""" },
        { "mst_city_building_sprite", """{"json":[{"asset_bundle_name":99999999999999999999}]}""", """[{"asset_bundle_name":"99999999999999999999"}]""" },
        { "mst_city_building_sprite", """{"json":[{"asset_bundle_name":{}}]}""", Refused },
        { "mst_city_building_sprite", """{"json":[{"asset_bundle_name":["a"]}]}""", Refused },
        { "mst_city_building_sprite", """{"json":[{"sprite_level":"a"}]}""", Refused },

        // A text that looks like a date is still the text the server wrote.
        { "mst_mission", """{"json":[{"open_date_time":"2020-01-01T00:00:00","close_date_time":"2037-12-31T23:59:59Z"}]}""", """[{"open_date_time":"2020-01-01T00:00:00","close_date_time":"2037-12-31T23:59:59Z"}]""" },
        { "mst_mission", """{"json":[{"open_date_time":"/Date(0)/","close_date_time":"2037-12-31T23:59:59+09:00"}]}""", """[{"open_date_time":"/Date(0)/","close_date_time":"2037-12-31T23:59:59+09:00"}]""" },
        { "mst_city_building_sprite", """{"json":[{"sprite_level":["2020-01-01T00:00:00"]}]}""", """[{"sprite_level":["2020-01-01T00:00:00"]}]""" },

        // A key given twice with two sound values: the last holds.
        { "mst_skill", """{"json":[{"id":1,"id":2}]}""", """[{"id":2}]""" },
        { "mst_skill", """{"json":[{"id":1}],"json":[{"id":2}]}""", """[{"id":2}]""" },
        { "mst_skill", """{"json":null,"json":[{"id":3}]}""", """[{"id":3}]""" },
        { "mst_skill", """{"json":[{"id":1}],"json":null}""", Refused },
        { "mst_skill", """{"json":[{"id":1}],"Json":null}""", """[{"id":1}]""" },
        { "mst_skill", """{"json":[1],"json":[{"id":1}]}""", """[{"id":1}]""" },

        // Each value of a key given twice is read in turn: each must be sound, a later null leaves the earlier
        // value, and only "json" itself names the row list.
        { "mst_skill", """{"json":[{"id":"x","id":2}]}""", Refused },
        { "mst_skill", """{"json":[{"id":2,"id":null}]}""", """[{"id":2}]""" },
        { "mst_skill", """{"json":[{"id":"x"}],"json":[{"id":2}]}""", Refused },
        { "mst_skill", """{"json":[{"id":1}],"Json":[{"id":2}]}""", """[{"id":1}]""" },

        // Not one object holding a list of row objects.
        { "mst_skill", "", Refused },
        { "mst_skill", "   ", Refused },
        { "mst_skill", "null", Refused },
        { "mst_skill", "[]", Refused },
        { "mst_skill", """[{"id":1}]""", Refused },
        { "mst_skill", "\"json\"", Refused },
        { "mst_skill", "5", Refused },
        { "mst_skill", """{"rows":[]}""", Refused },
        { "mst_skill", """{"Json":[{"id":1}]}""", Refused },
        { "mst_skill", """{"json":null}""", Refused },
        { "mst_skill", """{"json":{}}""", Refused },
        { "mst_skill", """{"json":5}""", Refused },
        { "mst_skill", """{"json":[null]}""", Refused },
        { "mst_skill", """{"json":[1]}""", Refused },
        { "mst_skill", """{"json":[[]]}""", Refused },
        { "mst_skill", """{"json":[{"id":1},null]}""", Refused },

        // Broken or loose syntax, as the reader takes it.
        { "mst_skill", """{"json":[{"id":1}]""", Refused },
        { "mst_skill", """{"json":[{"id":1]}""", Refused },
        { "mst_skill", """{"json":[{"id":1}]} x""", Refused },
        { "mst_skill", """{"json":[{"id":1}]} {}""", Refused },
        { "mst_skill", """{"json":[{"id":1}]} /* c */""", """[{"id":1}]""" },
        { "mst_skill", """/* c */ {"json":[{"id":1}]}""", Refused },
        { "mst_skill", """{"json":/* c */[/* c */{"id":/* c */1/* c */}/* c */]}""", """[{"id":1}]""" },
        { "mst_skill", """{json:[{'id':1,condition_id:'2'}]}""", """[{"id":1,"condition_id":2}]""" },
        { "mst_skill", """{"json":[{"id":1,},]}""", """[{"id":1}]""" },
        { "mst_skill", """{"json":[{"id":1,"x":""" + new string('[', 60) + new string(']', 60) + "}]}", """[{"id":1}]""" },
        { "mst_skill", """{"json":[{"id":1,"x":""" + new string('[', 70) + new string(']', 70) + "}]}", Refused },

        // A listed table the client does not load need only hold a row list.
        { "mst_other", """{"json":[{"anything":[1,"x"]}]}""", "accepted" },
        { "mst_other", """{"json":[]}""", "accepted" },
        { "mst_other", """{"json":[1]}""", Refused },
        { "mst_other", """{"json":[{"a":1}""", Refused },
        { "mst_other", """{"rows":[]}""", Refused },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void AMasterFileReadsAsItsRowsOrIsRefused(string table, string json, string expected)
    {
        using var fixture = new MasterFixture();

        Assert.Equal(expected, Read(table, json));
        Assert.Equal(expected != Refused, MasterFileStore.IsValidReply(table, ConnectCode.Encode(json)));
    }

    public static TheoryData<string, string> StoredFiles => new()
    {
        { "empty file", "" },
        { "blank", "  \n" },
        { "not base64", "%%%" },
        { "not whole blocks", Convert.ToBase64String(new byte[5]) },
        { "empty text", ConnectCode.Encode("") },
        { "not JSON", ConnectCode.Encode("json") },
        { "no row list", ConnectCode.Encode("[]") },
        { "a wrong kind", ConnectCode.Encode("""{"json":[{"id":"one"}]}""") },
    };

    [Theory]
    [MemberData(nameof(StoredFiles))]
    public void AStoredFileThatDoesNotReadIsAMasterDataErrorNamingIt(string what, string stored)
    {
        using var fixture = new MasterFixture();
        Directory.CreateDirectory(fixture.Folder);
        File.WriteAllText(fixture.StoredFiles.PathOf("mst_item", 3), stored);

        var error = Assert.Throws<MasterDataException>(() => fixture.StoredFiles.ReadRows<MasterItemData.Param>("mst_item", 3));
        Assert.Contains("mst_item_3.txt", error.Message);
        Assert.False(fixture.StoredFiles.IsReadable("mst_item", 3), what);
    }

    // The framework's reader takes a file only where it gives exactly what the serializer gives; every file the
    // server writes from the sample content is one it takes.
    [Fact]
    public void TheStrictReaderTakesOnlyFilesItReadsAsTheSerializerDoesAndEverySampleFile()
    {
        using var fixture = new MasterFixture();
        var taken = 0;
        var cases = 0;
        foreach (var row in Files)
        {
            if (RowTypeOf((string)row[0]) is { } type)
            {
                cases++;
                taken += Agrees(type, (string)row[1]) ? 1 : 0;
            }
        }

        Assert.InRange(taken, 10, cases - 40);
        foreach (var table in MasterTableCatalogue.Loaded)
        {
            var rows = JArray.Parse(File.ReadAllText(Path.Combine(ContentMaster(), table.MstName + ".json")));
            var json = new JObject { ["json"] = rows }.ToString(Newtonsoft.Json.Formatting.None);
            Assert.True(Agrees(table.RowType, json), table.MstName);
        }
    }

    private static Type? RowTypeOf(string table) => table switch
    {
        "mst_skill" => typeof(MasterSkillData.Param),
        "mst_city_building_sprite" => typeof(MasterCityBuildingSpriteData.Param),
        "mst_mission" => typeof(MasterMissionData.Param),
        _ => null,
    };

    // True when the strict reader took the file; its rows are then the serializer's.
    private static bool Agrees(Type rowType, string json)
    {
        var both = typeof(MasterFileReadTests).GetMethod(nameof(Both), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(rowType);
        var (strict, serializer) = ((string?, string))both.Invoke(null, [json])!;
        if (strict is null)
        {
            return false;
        }

        Assert.Equal(serializer, strict);
        return true;
    }

    private static (string? Strict, string Serializer) Both<T>(string json)
        where T : MasterRow, new()
    {
        string serializer;
        try
        {
            serializer = Show(MasterFileStore.ParseRowsBySerializer<T>(json, "f"));
        }
        catch (MasterDataException)
        {
            serializer = Refused;
        }

        return (MasterRowReader.TryRead<T>(json) is { } rows ? Show(rows) : null, serializer);
    }

    private static string ContentMaster() => RepositoryFolder.Of("content", "master");

    private static string Read(string table, string json)
    {
        try
        {
            return table switch
            {
                "mst_skill" => Show(MasterFileStore.ParseRows<MasterSkillData.Param>(json, "f")),
                "mst_city_building_sprite" => Show(MasterFileStore.ParseRows<MasterCityBuildingSpriteData.Param>(json, "f")),
                "mst_mission" => Show(MasterFileStore.ParseRows<MasterMissionData.Param>(json, "f")),
                _ => MasterFileStore.IsValidReply(table, ConnectCode.Encode(json)) ? "accepted" : Refused,
            };
        }
        catch (MasterDataException)
        {
            return Refused;
        }
    }

    // Each row as the fields that differ from those of a new row.
    private static string Show<T>(T[] rows)
        where T : MasterRow, new()
    {
        var fresh = new T();
        var shown = new JArray();
        foreach (var row in rows)
        {
            var fields = new JObject();
            foreach (var field in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.DeclaringType == typeof(MasterRow) ? 0 : 1))
            {
                var value = JToken.FromObject(field.GetValue(row)!);
                if (!JToken.DeepEquals(value, JToken.FromObject(field.GetValue(fresh)!)))
                {
                    fields[field.Name] = value;
                }
            }

            shown.Add(fields);
        }

        return shown.ToString(Newtonsoft.Json.Formatting.None);
    }
}
