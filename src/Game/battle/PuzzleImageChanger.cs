using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.Physics;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle;

/// <summary>The looks of an icon: its terrain, the broken terrain of an erasure, the skill erase effects and the flash look.</summary>
public class PuzzleImageChanger : Component
{
    /// <summary>The folder of the skill erase effects in the built-in templates; effect k is "IngameActiveSkillEffect" + k.</summary>
    public const string EraseEffectFolder = "Effects/EraseEffect";

    public const string EraseEffectPrefix = "/IngameActiveSkillEffect";

    /// <summary>The child of the flash overlay that shows the skill's icon.</summary>
    public const string SkillImageName = "Skill";

    public Image? tileImage;
    public Image? terrainImage;
    public Image? unitImage;
    public Image? rightFragmentImage;
    public Image? upFragmentImage;
    public AnimatorSpriteReplacer? replacer;
    public ImageFade? fade;
    public Animator? animator;
    public SceneObject? eraseEffectRoot;
    public Template? flashOverlayTemplate;

    public Sprite?[] terrains = [];
    public Sprite?[] breakedTerrains = [];
    public Sprite?[] verticalFragments = [];
    public Sprite?[] horizontalFragments = [];
    public Sprite? specialTerrain;
    public Sprite? breakedSpecialTerrain;
    public Sprite? eraseTileEffect;
    public Sprite? eraseFeverTileEffect;

    public PuzzleIcon? icon;
    public int iconId;
    public int terrainIndex;
    public bool isFlashIcon;

    // Made once for the effects a battle draws all the time.
    private static readonly string[] EraseEffectPaths = Enumerable.Range(0, 32).Select(k => EraseEffectFolder + EraseEffectPrefix + k).ToArray();

    public static string EraseEffectPath(int effectId) =>
        effectId >= 0 && effectId < EraseEffectPaths.Length ? EraseEffectPaths[effectId] : EraseEffectFolder + EraseEffectPrefix + effectId;

    public virtual void Initialize(PuzzleIcon owner, int unitId, int terrain)
    {
        icon = owner;
        iconId = unitId;
        terrainIndex = terrain;
        if (terrainImage is not null && !isFlashIcon)
        {
            terrainImage.Sprite = At(terrains, terrain);
        }

        replacer?.Initialize(unitId);
    }

    /// <summary>The icon becomes a flash icon: the overlay with the skill's icon, no more drags, and its button
    /// (added when missing) on the terrain takes the taps.</summary>
    public virtual Button ChangeFlashIcon()
    {
        if (flashOverlayTemplate is not null)
        {
            var overlay = flashOverlayTemplate.Instantiate(SceneObject);
            overlay.LocalScale = Vector3.One;
            overlay.LocalPosition = Vector3.Zero;
            LoadSkillIcon(overlay);
        }

        if (GetComponent<Collider2D>() is { } collider)
        {
            collider.Enabled = false;
        }

        var target = terrainImage ?? GetComponent<Image>();
        if (target is not null)
        {
            if (terrainImage is not null)
            {
                terrainImage.Sprite = specialTerrain;
            }

            target.RaycastTarget = true;
        }

        isFlashIcon = true;
        var button = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        button.TargetGraphic = target;
        return button;
    }

    /// <summary>The erasure starts: the terrain breaks, joined to the broken pieces of erased neighbours on the right and above.</summary>
    public virtual void ChangeBreakedTerrain()
    {
        if (terrainImage is null)
        {
            return;
        }

        if (isFlashIcon)
        {
            terrainImage.Sprite = breakedSpecialTerrain;
            return;
        }

        terrainImage.Sprite = At(breakedTerrains, terrainIndex);
        var eraseMap = icon?.Controller?.EraseMap ?? 0;
        var cell = icon?.PuzzlePosition.bit ?? 0;
        if (rightFragmentImage is not null && (eraseMap & (cell << 1)) != 0)
        {
            rightFragmentImage.Enabled = true;
            rightFragmentImage.Sprite = At(horizontalFragments, terrainIndex);
        }

        if (upFragmentImage is not null && (eraseMap & (cell << 8)) != 0)
        {
            upFragmentImage.Enabled = true;
            upFragmentImage.Sprite = At(verticalFragments, terrainIndex);
        }
    }

    /// <summary>Places the skill erase effect <paramref name="effectId"/> across the marked neighbours; a missing template draws nothing.</summary>
    public virtual void CreateEraseEffect(int effectId, bool horizontal, bool vertical)
    {
        if (BuiltInResources.LoadTemplate(EraseEffectPath(effectId)) is not { } template)
        {
            return;
        }

        var root = eraseEffectRoot ?? SceneObject;
        var placed = false;
        if (horizontal)
        {
            Place(template, root);
            placed = true;
        }

        if (vertical)
        {
            Place(template, root).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            placed = true;
        }

        if (placed && tileImage is not null)
        {
            tileImage.Sprite = GameManager.Instance?.FeverController is { IsFever: true } ? eraseFeverTileEffect : eraseTileEffect;
            tileImage.Enabled = true;
        }
    }

    public void SetUnitImageColor(Color color)
    {
        if (unitImage is not null)
        {
            unitImage.Color = color;
        }
    }

    /// <summary>A newly spawned icon fades in.</summary>
    public virtual void StartFadeIn() => fade?.FadeInAlpha();

    private static Sprite? At(Sprite?[] sprites, int index) => index >= 0 && index < sprites.Length ? sprites[index] : null;

    private static SceneObject Place(Template template, SceneObject root)
    {
        var effect = template.Instantiate(root);
        effect.LocalPosition = Vector3.Zero;
        effect.LocalScale = Vector3.One;
        return effect;
    }

    private void LoadSkillIcon(SceneObject overlay)
    {
        if (!MasterDataManager.IsExistInstance || SkillBattleHooks.LoadSprite is not { } load)
        {
            return;
        }

        var masters = MasterDataManager.Instance;
        var skillIcon = masters.GetMasterUnitData(iconId) is { } unit && masters.GetMasterSkillData(unit.master_skill_id) is { } skill
            ? masters.GetMasterSkillIconData(skill.skill_icon_id)
            : null;
        if (skillIcon is not { special_icon_path.Length: > 0 })
        {
            return;
        }

        load(skillIcon.asset_bundle_name, skillIcon.special_icon_path, sprite =>
        {
            if (overlay.IsDestroyed || sprite is null || overlay.FindChild(SkillImageName)?.GetComponent<Image>() is not { } image)
            {
                return;
            }

            image.Sprite = sprite;
            image.Color = Color.White;
        });
    }
}
