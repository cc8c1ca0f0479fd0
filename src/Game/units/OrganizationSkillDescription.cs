using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>The skill panel of a unit: its icon, its country's frame and its skill text.</summary>
public sealed class OrganizationSkillDescription : Component
{
    public const string SkillAnimation = "Organization_Skill";

    public Image iconImage = null!;
    public Image backgroundImage = null!;
    public Label skillText = null!;
    public Sprite? defaultBackground;
    public Animator? animator;

    // The unit the panel shows, so a picture that arrives after the panel moved on is dropped.
    private int shownUnitId;

    /// <summary>Fills the panel for the unit, or clears it for none.</summary>
    public void Initialize(APILoginData.UnitList? unitData, bool isAnimation)
    {
        var master = unitData is null ? null : MasterDataManager.Instance.GetMasterUnitData(unitData.unit_id);
        shownUnitId = master?.id ?? 0;
        if (master is null)
        {
            iconImage.Sprite = null;
            iconImage.Color = Color.White.WithAlpha(0f);
            backgroundImage.Sprite = defaultBackground;
            skillText.Text = string.Empty;
            return;
        }

        var unitId = master.id;
        ResourcesManager.Instance.LoadAssetBundleAsync<Sprite>(master.asset_bundle_name, master.icon_image_128_path, sprite =>
        {
            if (IsDestroyed || shownUnitId != unitId || sprite is null)
            {
                return;
            }

            iconImage.Sprite = sprite;
            iconImage.Color = Color.White;
        });
        master.GetMasterCountry()?.GetFrameSpriteLoadAsync(sprite =>
        {
            if (!IsDestroyed && shownUnitId == unitId && sprite is not null)
            {
                backgroundImage.Sprite = sprite;
                backgroundImage.Color = Color.White;
            }
        });
        skillText.Text = master.GetSkillDescription();
        if (isAnimation)
        {
            animator?.Play(SkillAnimation);
        }
    }
}

/// <summary>The skill panels of the current deck's units, filled once at start.</summary>
public sealed class SkillDescriptionController : Component
{
    public OrganizationSkillDescription[] skillDescriptions = [];

    protected override void OnStart()
    {
        var user = UserDataManager.Instance;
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
