using PuzzleBattle.Engine;

namespace PuzzleBattle.Game;

/// <summary>The deck's units and their skills: the board reports every erased icon here.</summary>
public class UnitController : Component
{
    /// <summary>Odds (1/10000) by country that a swap without a match still charges the dragged icon's skills.</summary>
    public readonly Dictionary<int, int> skillDeleteCountUpStatus = new();

    /// <summary>The icon at <paramref name="pos"/> is erased for <paramref name="reason"/>; answers further cells
    /// to erase (never a flash icon's cell).</summary>
    public virtual long NoticeSkillDelete(PuzzlePosition pos, PuzzlePosition direction, PuzzleController.EraseReason reason) => 0;

    public bool SkillDeleteCountUpCountryFlag(int unitCountry) => skillDeleteCountUpStatus.ContainsKey(unitCountry);

    /// <summary>Places pending active skills on the board as flash icons; called at the start of each board frame.</summary>
    public virtual void CreateActiveSkill()
    {
    }
}
