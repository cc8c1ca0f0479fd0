/*
 * Feeds reply texts straight to APICheckJsonDownload.ListProblem and compares the problem it
 * names, where null means that the text is a usable check list. Replies pairs each text with its
 * expected answer, and the theory runs once for each pair. The cases go from accepted forms
 * through incomplete entries and repeated keys to texts that hold no list at the top level or
 * can't be read to their end.
 */
namespace PuzzleBattle.Game.Tests.net;

/// <summary>When a check-list reply that reads as its record still is not a check list.</summary>
public class CheckListReplyTests
{
    /// <summary>
    /// Also the answer for text that breaks off or runs on: in the last case a bad entry comes
    /// before the cut, and the unreadable text still outweighs it.
    /// </summary>
    private const string NoList = "no list";
    private const string BadEntry = "an entry without its name, hash, version and path";
    /// <summary>
    /// A complete entry, joined into the raw strings below so that those cases vary only what
    /// stands around it.
    /// </summary>
    private const string Entry = """{"name":"n","hash":"h","version":1,"asset_path":"p"}""";

    /// <summary>
    /// The accepted cases show how loose the check is: name and hash may be empty, unknown keys
    /// pass, and version may be hexadecimal or too big for 64 bits. It goes by the kind of value,
    /// so 1 passes while 1.0 and "1" do not, and a name that looks like a date still counts as a
    /// string.
    /// </summary>
    public static TheoryData<string, string?> Replies => new()
    {
        { """{"list":[]}""", null },
        { """{"list":[""" + Entry + "," + Entry + "]}", null },
        { """{"list":[{"asset_path":"p","version":2,"hash":"","name":"","extra":[{"version":"x"}]}],"other":{"list":5}}""", null },
        { """{"list":[{"name":"n","hash":"h","version":99999999999999999999,"asset_path":"p"}]}""", null },
        { """{"list":[{"name":"2020-01-01T00:00:00","hash":"h","version":1,"asset_path":"p"}]}""", null },
        { """{list:[{'name':'n',hash:'h',version:0x10,asset_path:'p',},],}""", null },
        { """{"list":[/*c*/{"name":/*c*/"n","hash":"h","version":1,"asset_path":"p"}]}/*c*/""", null },
        { """{"error":{"code":0},"list":[""" + Entry + "]}", null },

        // Each entry needs its four keys, of their kinds.
        { """{"list":[{"hash":"h","version":1,"asset_path":"p"}]}""", BadEntry },
        { """{"list":[{"name":"n","version":1,"asset_path":"p"}]}""", BadEntry },
        { """{"list":[{"name":"n","hash":"h","asset_path":"p"}]}""", BadEntry },
        { """{"list":[{"name":"n","hash":"h","version":1}]}""", BadEntry },
        { """{"list":[{"name":null,"hash":"h","version":1,"asset_path":"p"}]}""", BadEntry },
        { """{"list":[{"name":1,"hash":"h","version":1,"asset_path":"p"}]}""", BadEntry },
        { """{"list":[{"name":"n","hash":["h"],"version":1,"asset_path":"p"}]}""", BadEntry },
        { """{"list":[{"name":"n","hash":"h","version":"1","asset_path":"p"}]}""", BadEntry },
        { """{"list":[{"name":"n","hash":"h","version":1.0,"asset_path":"p"}]}""", BadEntry },
        { """{"list":[{"name":"n","hash":"h","version":true,"asset_path":"p"}]}""", BadEntry },
        { """{"list":[{"name":"n","hash":"h","version":1,"asset_path":{}}]}""", BadEntry },
        { """{"list":[{"Name":"n","hash":"h","version":1,"asset_path":"p"}]}""", BadEntry },
        { """{"list":[""" + Entry + ",null]}", BadEntry },
        { """{"list":[""" + Entry + ",[]]}", BadEntry },
        { """{"list":[""" + Entry + ",\"x\"]}", BadEntry },

        // A key given twice: the last holds.
        { """{"list":[{"name":1,"name":"n","hash":"h","version":1,"asset_path":"p"}]}""", null },
        { """{"list":[{"name":"n","hash":"h","version":1,"asset_path":"p","version":null}]}""", BadEntry },
        { """{"list":[],"list":null}""", NoList },
        { """{"list":[1],"list":[]}""", null },

        // No list at all.
        { "{}", NoList },
        { """{"List":[]}""", NoList },
        { """{"list":null}""", NoList },
        { """{"list":{}}""", NoList },
        { """{"list":"[]"}""", NoList },
        { """{"data":{"list":[]}}""", NoList },
        { "[]", NoList },
        { "null", NoList },
        { "", NoList },
        { "/*c*/{\"list\":[]}", NoList },
        { """{"list":[]} x""", NoList },
        { """{"list":[{"name":1}]""", NoList },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void ACheckListNeedsAListOfCompleteEntries(string json, string? problem)
    {
        // Compared word for word, so a new wording in ListProblem needs the constants above
        // changed with it.
        Assert.Equal(problem, APICheckJsonDownload.ListProblem(json));
    }
}
