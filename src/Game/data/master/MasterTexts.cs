using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.data.master;

/// <summary>
/// The localized text tables that master rows name by id. Until the text tables are loaded and
/// hooked in here, every lookup gives the empty text, as an unknown id does.
/// </summary>
public static class MasterTexts
{
    public const string BuildingName = "master_text_building_name_data";
    public const string Skill = "master_text_skill_data";
    public const string Sprite = "master_text_sprite_data";
    public const string MissionName = "master_text_mission_name";
    public const string UnitSex = "master_text_unit_sex_data";

    /// <summary>The text of an id in a named table; the empty text for an unknown id.</summary>
    public static Func<string, int, string> Lookup
    {
        get => LookupOfHost.Value;
        set => LookupOfHost.Value = value;
    }

    private static readonly HostLocal<Func<string, int, string>> LookupOfHost = new("MasterTexts.Lookup", (Func<string, int, string>)((_, _) => string.Empty));

    public static string Get(string table, int id) => Lookup(table, id) ?? string.Empty;
}
