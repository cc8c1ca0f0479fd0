/*
 * Loads the home screen and compares its skill panels with the master data of the current deck's
 * units: the first panels follow the deck's order, the rest stay blank.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.Tests.units;

public sealed class SkillDescriptionTests : IDisposable
{
    private readonly UnitsHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void TheHomeScreenShowsTheSkillOfEachUnitOfTheCurrentDeckAndLeavesTheOtherPanelsEmpty()
    {
        // Back home once the text tables are there, so its start reads them.
        _h.ShowScreen(SceneName.Config);
        var effect = SceneObject.FindWithTag(TagName.Transition)!.GetComponent<TransitionBase>()!;
        _h.Road.Transition.TransitionMainScene(effect, SceneName.Home);
        _h.RunUntil(() => _h.Loaded(SceneName.Home) && _h.Host.FindFirst<SkillDescriptionController>() is not null);
        var panels = _h.Host.FindFirst<SkillDescriptionController>()!.skillDescriptions;
        // deck_no counts from 1, the deck array from 0.
        var deck = UserDataManager.Instance.deck[_h.User.user_info.deck_no - 1].deckUnitData;
        // The controller can be there before the icons are, so wait for a sprite in each panel the
        // deck fills.
        _h.RunUntil(() => panels.Take(deck.Length).All(p => p.iconImage.Sprite is not null));

        Assert.Equal(3, deck.Length);
        Assert.Equal(GameSettings.DeckCapacity, panels.Length);
        Assert.Equal(
            deck.Select(u => MasterDataManager.Instance.GetMasterUnitData(u.UnitData.unit_id)!.GetSkillDescription()),
            panels.Take(3).Select(p => p.skillText.Text));
        Assert.All(panels.Take(3), p => Assert.NotEqual(string.Empty, p.skillText.Text));
        // An unused panel has no text and an icon made invisible by alpha 0.
        Assert.All(panels.Skip(3), p => Assert.Equal((string.Empty, 0f), (p.skillText.Text, p.iconImage.Color.A)));
    }
}
