/*
 * Fills the skill panels at start from the units of the user's current deck.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.shared;

/// <summary>The skill panels of the current deck's units, filled once at start.</summary>
public sealed class SkillDescriptionController : Component
{
    public OrganizationSkillDescription[] skillDescriptions = [];

    protected override void OnStart()
    {
        var user = UserDataManager.Instance;
        // deck_no counts from 1, so deck 3 gives index 2; without a login reply the result is -1
        // and the panels stay untouched.
        var deckIndex = (user.loginResponse?.user_data.user_info.deck_no ?? 0) - 1;
        if (deckIndex < 0 || deckIndex >= user.deck.Length)
        {
            return;
        }

        var units = user.deck[deckIndex].deckUnitData;
        for (var i = 0; i < units.Length && i < skillDescriptions.Length; i++)
        {
            skillDescriptions[i].Initialize(units[i].UnitData, false);
        }
    }
}
