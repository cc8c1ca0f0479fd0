using PuzzleBattle.Engine.Device;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.data;

/// <summary>
/// One localized text table of the text bundle: entry i of every column is the text of <c>id[i]</c>, one column
/// per system language (a column may be empty). The column names are the content's own, "Hugarian" included.
/// </summary>
public sealed class MasterTextData : DataAssetBase
{
    public int[] id = [];
    public string[] Afrikaans = [];
    public string[] Arabic = [];
    public string[] Basque = [];
    public string[] Belarusian = [];
    public string[] Bulgarian = [];
    public string[] Catalan = [];
    public string[] Chinese = [];
    public string[] Czech = [];
    public string[] Danish = [];
    public string[] Dutch = [];
    public string[] English = [];
    public string[] Estonian = [];
    public string[] Faroese = [];
    public string[] Finnish = [];
    public string[] French = [];
    public string[] German = [];
    public string[] Greek = [];
    public string[] Hebrew = [];
    public string[] Hugarian = [];
    public string[] Icelandic = [];
    public string[] Indonesian = [];
    public string[] Italian = [];
    public string[] Japanese = [];
    public string[] Korean = [];
    public string[] Latvian = [];
    public string[] Lithuanian = [];
    public string[] Norwegian = [];
    public string[] Polish = [];
    public string[] Portuguese = [];
    public string[] Romanian = [];
    public string[] Russian = [];
    public string[] SerboCroatian = [];
    public string[] Slovak = [];
    public string[] Slovenian = [];
    public string[] Spanish = [];
    public string[] Swedish = [];
    public string[] Thai = [];
    public string[] Turkish = [];
    public string[] Ukrainian = [];
    public string[] Vietnamese = [];
    public string[] ChineseSimplified = [];
    public string[] ChineseTraditional = [];
    public string[] Unknown = [];
    public string[] Hungarian = [];
}

/// <summary>Column choice by system language, with the Japanese column as the fallback.</summary>
public static class MasterTextDataExtension
{
    /// <summary>The column a language reads; Hungarian reads "Hugarian", and the last column is read by none.</summary>
    public static string[]? Column(this MasterTextData text, SystemLanguage lang) => (int)lang switch
    {
        0 => text.Afrikaans,
        1 => text.Arabic,
        2 => text.Basque,
        3 => text.Belarusian,
        4 => text.Bulgarian,
        5 => text.Catalan,
        6 => text.Chinese,
        7 => text.Czech,
        8 => text.Danish,
        9 => text.Dutch,
        10 => text.English,
        11 => text.Estonian,
        12 => text.Faroese,
        13 => text.Finnish,
        14 => text.French,
        15 => text.German,
        16 => text.Greek,
        17 => text.Hebrew,
        18 => text.Hugarian,
        19 => text.Icelandic,
        20 => text.Indonesian,
        21 => text.Italian,
        22 => text.Japanese,
        23 => text.Korean,
        24 => text.Latvian,
        25 => text.Lithuanian,
        26 => text.Norwegian,
        27 => text.Polish,
        28 => text.Portuguese,
        29 => text.Romanian,
        30 => text.Russian,
        31 => text.SerboCroatian,
        32 => text.Slovak,
        33 => text.Slovenian,
        34 => text.Spanish,
        35 => text.Swedish,
        36 => text.Thai,
        37 => text.Turkish,
        38 => text.Ukrainian,
        39 => text.Vietnamese,
        40 => text.ChineseSimplified,
        41 => text.ChineseTraditional,
        42 => text.Unknown,
        _ => null,
    };

    /// <summary>The entry at <paramref name="index"/> in the language's column, else the Japanese entry, else "".</summary>
    public static string GetString(this MasterTextData masterText, SystemLanguage lang, int index)
    {
        ArgumentNullException.ThrowIfNull(masterText);
        var column = masterText.Column(lang);
        if (column is null)
        {
            EngineLog.Error("未登録の国");
            column = masterText.Japanese;
        }

        column ??= [];
        if (index >= 0 && index < column.Length)
        {
            return column[index] ?? string.Empty;
        }

        var japanese = masterText.Japanese ?? [];
        if (index >= 0 && index < japanese.Length)
        {
            EngineLog.Info("登録されていない国なので日本語へ");
            return japanese[index] ?? string.Empty;
        }

        return string.Empty;
    }
}
