using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.content;

/// <summary>A text of a table chosen in the scene; screens call <see cref="GetString"/> to fill labels and boxes.</summary>
public class MasterTextSelector : Component
{
    public string masterName = string.Empty;
    public int id;
    public MasterTextData? masterText;
    public int index;
    public string message = string.Empty;

    /// <summary>The table's text; a selector that names no table gives its fixed message.</summary>
    public string GetString() => masterName.Length == 0 ? message : TextMasterDataManager.Instance.GetMasterTextString(masterName, id);
}
