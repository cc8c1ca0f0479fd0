/*
 * Opens the gacha's probability list from the gacha popup and checks its texts, page count and
 * reactions to drags and taps. OpenList in the base class presses the button and waits until the
 * reply is in the manager; the tests then read the cells through the panels of the scroll
 * controller. Some tests put a list of their own in unitProbabilityList and call PageInit, which
 * lays the pages out again from it. The formatting of a probability is tested apart, without a
 * harness.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Server;

namespace PuzzleBattle.Game.Tests.units;

/// <summary>The gacha's probability list on a logged-in player, opened from the gacha popup.</summary>
public abstract class GachaProbabilityTests : IDisposable
{
    private protected readonly UnitsHarness _h = new();

    public void Dispose()
    {
        _h.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Looked up on each use and not stored, as the popup opens only in the course of a test.
    /// </summary>
    private protected GachaProbabilityManager Manager => GachaProbabilityManager.Instance!;

    private protected static Vector2 At(Component c) => c.SceneObject.GetScreenRect().Center;

    /// <summary>Opens the list from the gacha popup's probability button and waits for the reply.</summary>
    private protected void OpenList(int gachaId)
    {
        // The popup can be open before its list has arrived, hence the second wait. A refused
        // request leaves the list null, so a test of that case cannot use this method and presses
        // the buttons itself.
        _h.OpenPopup(SceneName.Gacha, new GachaManager.GachaInfo { master_gacha_id = gachaId });
        _h.Press(SceneName.Gacha, "ProbabilityButton");
        _h.WaitForPopup(SceneName.GachaProbability);
        _h.RunUntil(() => Manager.unitProbabilityList is not null);
        _h.RunSeconds(0.5f);
    }
}

/// <summary>What the list shows and over how many pages.</summary>
public sealed class GachaProbabilityListTests : GachaProbabilityTests
{
    /// <summary>What the cells of every panel show: unit id to probability text and whether it is masked.</summary>
    private Dictionary<int, (string Text, bool Masked)> Shown() =>
        Manager.ScrollController!.ContentsTransform.SelectMany(p => p.GetComponent<GachaProbabilityScrollContent>()!.units)
            .Where(u => u.UnitData is not null)
            .GroupBy(u => u.UnitData!.unit_id)
            .ToDictionary(g => g.Key, g => (g.First().probabilityText!.Text, g.First().maskImage!.SceneObject.ActiveSelf));

    [Fact]
    public void TheListShowsTheProbabilitiesTheServerDrawsByWithOwnedUnitsUnmasked()
    {
        OpenList(1);
        var pool = GachaEndpoints.PoolOf(1)!;
        Assert.Equal(2, Manager.ScrollController!.TotalPage);
        // Two pages over three panels put one page on show twice, so Shown groups the cells by
        // unit id and keeps the first of each group.
        var shown = Shown();
        Assert.Equal(pool.units.ToDictionary(u => u.unit_id, u => GachaProbabilityScrollUnit.ProbabilityText(u.probability)), shown.ToDictionary(s => s.Key, s => s.Value.Text));
        Assert.Equal("9.25%", shown[10000160].Text);
        // The mask marks units the player lacks: 10000160 is owned and unmasked, 10000500 is not.
        Assert.False(shown[10000160].Masked);
        Assert.True(shown[10000500].Masked);

        // The second page holds the five last units and three empty cells.
        var second = Manager.ScrollController.ContentsTransform.Select(p => p.GetComponent<GachaProbabilityScrollContent>()!).First(c => c.beginUnitIndex == 1);
        // beginUnitIndex picks the panel by its page here, counted from 0. Thirteen units at eight
        // cells a page leave five for page 1.
        Assert.Equal(5, second.units.Count(u => u.UnitData is not null));
        Assert.All(second.units.Skip(5), u => Assert.False(u.probabilityText!.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(20, 3)]
    [InlineData(16, 3)]
    [InlineData(7, 1)]
    public void ThePageCountIsTheEntriesOverTheCellsPlusOne(int entries, int pages)
    {
        // With eight cells a page, 20 entries give 20 / 8 + 1 = 3 pages and 7 give 1. A list of 16
        // gives 3 as well, so two full pages are followed by an empty one.
        OpenList(3);
        Manager.unitProbabilityList = new APIGachaProbabilityData.ResponseData
        {
            probability_list = Enumerable.Range(0, entries).Select(i => new APIGachaProbabilityData.ProbabilityList { unit_id = 10000010, probability = 0.5 }).ToArray(),
        };
        // The pages were laid out from the server's reply, so the new list counts only after
        // PageInit.
        Manager.unitBoxController!.PageInit();
        Assert.Equal(pages, Manager.ScrollController!.TotalPage);
    }
}

/// <summary>What a drag or a tap on the list's cells does.</summary>
public sealed class GachaProbabilityCellTests : GachaProbabilityTests
{
    [Fact]
    public void ADragTurnsThePageAndTappingACellShowsTheUnitAtItsTopLevel()
    {
        OpenList(1);
        // CenterIndex is a place in ContentsTransform, not a page number. The panels change places
        // as pages turn, so the centre is looked up again after the drag.
        var centre = Manager.ScrollController!.ContentsTransform[Manager.ScrollController.CenterIndex].GetComponent<GachaProbabilityScrollContent>()!;
        var cell = centre.units[0];
        Assert.Equal(10000500, cell.UnitData!.unit_id);

        var page = Manager.ScrollController.CenterPage;
        var start = At(cell);
        // The drag begins on a cell, so the cell has to hand it on to the carousel instead of
        // treating it as a tap.
        _h.Host.Input.Drag(start, start + new Vector2(-400f, 0f), steps: 6);
        _h.RunSeconds(1f);
        Assert.NotEqual(page, Manager.ScrollController.CenterPage);

        // A tap on the first cell of the page now in the centre.
        centre = Manager.ScrollController.ContentsTransform[Manager.ScrollController.CenterIndex].GetComponent<GachaProbabilityScrollContent>()!;
        cell = centre.units[0];
        Assert.Equal(20000010, cell.UnitData!.unit_id);
        _h.Host.Input.Tap(At(cell));
        _h.WaitForPopup(SceneName.Unit_Status);
        _h.RunSeconds(1f);
        // The popup shows the unit at the top level with a full gauge, although the tap was on a
        // list entry and not on a unit of the player's.
        Assert.Equal("88", _h.Find<Label>(SceneName.Unit_Status, "UnitLevel").Text);
        Assert.Equal(1f, _h.Find<Slider>(SceneName.Unit_Status, "UnitLevelGauge").Value);
        Assert.Equal("3", _h.Find<Label>(SceneName.Unit_Status, "SkillLevel").Text);
        _h.ClosePopup();

        Assert.Equal(SceneName.GachaProbability, _h.Road.OpenPopup);
    }

    [Fact]
    public void CellsWithoutTheirCarouselIgnoreDragsAndTaps()
    {
        // The fault answers one request with an error record. The popup opens all the same, but
        // with no list its cells have no carousel to pass a drag to and no unit to show.
        _h.Server.Faults.Set("gacha/probability", ServerFault.ErrorRecord(ServerErrors.Refused, "取得できません"), 1);
        _h.OpenPopup(SceneName.Gacha, new GachaManager.GachaInfo { master_gacha_id = 1 });
        _h.Press(SceneName.Gacha, "ProbabilityButton");
        _h.AnswerBox("取得できません", box => box.OnCloseButton);
        _h.WaitForPopup(SceneName.GachaProbability);
        var cell = _h.Find<GachaProbabilityScrollUnit>(SceneName.GachaProbability, "Cell0");
        var start = At(cell);
        _h.Host.Input.Drag(start, start + new Vector2(-400f, 0f), steps: 6);
        _h.Host.Input.Tap(start);
        _h.RunSeconds(1f);
        Assert.Null(Manager.unitProbabilityList);
        // A tap that got through would have put Unit_Status on top.
        Assert.Equal(SceneName.GachaProbability, _h.Road.OpenPopup);
    }

    [Fact]
    public void ACellAtZeroPercentShowsNothingButKeepsItsUnitForATap()
    {
        OpenList(3);
        Manager.unitProbabilityList = new APIGachaProbabilityData.ResponseData
        {
            probability_list = [new() { unit_id = 20000010, probability = 0 }, new() { unit_id = 10000010, probability = 49.5 }],
        };
        Manager.unitBoxController!.PageInit();
        var centre = Manager.ScrollController!.ContentsTransform[Manager.ScrollController.CenterIndex].GetComponent<GachaProbabilityScrollContent>()!;
        var cell = centre.units[0];

        Assert.Equal(20000010, cell.UnitData?.unit_id);
        Assert.False(cell.probabilityText!.SceneObject.ActiveSelf);
        // The player does not own this unit, so with a probability above zero the mask would be
        // on.
        Assert.False(cell.maskImage!.SceneObject.ActiveSelf);
        // Two entries fill cells 0 and 1; from cell 2 on there is no unit, unlike the zero-percent
        // cell, which keeps its own.
        Assert.Null(centre.units[2].UnitData);

        _h.Host.Input.Tap(At(cell));
        _h.WaitForPopup(SceneName.Unit_Status);
        _h.RunSeconds(1f);
        Assert.Equal("88", _h.Find<Label>(SceneName.Unit_Status, "UnitLevel").Text);
    }
}

/// <summary>A probability's text, without a game to show it in.</summary>
public sealed class GachaProbabilityTextTests
{
    /// <summary>
    /// General form drops trailing zeros, so 100.0 becomes "100%", and a third is cut to fifteen
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(0.5, "0.5%")]
    [InlineData(9.25, "9.25%")]
    [InlineData(100.0, "100%")]
    [InlineData(1.0 / 3.0, "0.333333333333333%")]
    public void AProbabilityIsWrittenInGeneralDecimalForm(double probability, string expected) =>
        Assert.Equal(expected, GachaProbabilityScrollUnit.ProbabilityText(probability));
}
