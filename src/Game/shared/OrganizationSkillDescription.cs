using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.shared;

/// <summary>The skill panel of a unit: its icon, its country's frame and its skill text.</summary>
public sealed class OrganizationSkillDescription : Component
{
    public const string SkillAnimation = "Organization_Skill";

    public static readonly Vector2 PanelSize = new(190f, 40f);

    public Image iconImage = null!;
    public Image backgroundImage = null!;
    public Label skillText = null!;
    public Sprite? defaultBackground;
    public Animator? animator;

    // The unit the panel shows, so a picture that arrives after the panel moved on is dropped.
    private int shownUnitId;

    /// <summary>A unit's skill panel: the skill icon over the country's frame, and the skill text.</summary>
    internal static OrganizationSkillDescription Build(SceneObject parent, string name, Vector2 position)
    {
        var panel = SceneKit.Child(parent, name, PanelSize, position).AddComponent<OrganizationSkillDescription>();
        panel.backgroundImage = panel.SceneObject.AddComponent<Image>();
        panel.backgroundImage.RaycastTarget = false;
        panel.iconImage = SceneKit.Child(panel.SceneObject, "SkillIcon", new Vector2(36f, 36f), new Vector2(-75f, 0f)).AddComponent<Image>();
        panel.iconImage.RaycastTarget = false;
        panel.iconImage.Color = Color.White.WithAlpha(0f);
        panel.skillText = SceneKit.Text(panel.SceneObject, "SkillText", "", new Vector2(20f, 0f), 14);
        panel.animator = panel.SceneObject.AddComponent<Animator>();
        return panel;
    }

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
