/*
 * Turns the size of the stored reply into the carousel's page count, once the manager has that
 * reply.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.units;

/// <summary>Sets the carousel's page count from the reply.</summary>
public sealed class GachaProbabilityUnitBoxController : Component
{
    public GachaProbabilityScroll? scroll;
    public GachaProbabilityManager? unitProbabilityManager;
    public int drawCapacity = 8;

    public void PageInit()
    {
        var count = unitProbabilityManager?.unitProbabilityList?.probability_list.Length ?? 0;
        // Twenty entries at eight per page give 20 / 8 + 1 = 3; an empty list still gets one page.
        scroll?.SetPageLength((count / Math.Max(1, drawCapacity)) + 1);
    }
}
