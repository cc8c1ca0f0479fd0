using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// One unit portrait of the battle: the unit's picture, its red charge gauge and charged animation, and the
/// unit's skill (one condition and its effects).
/// </summary>
public class GameUnit : Component
{
    /// <summary>The charged animation's state; its end event calls <see cref="OnChargeEffectEnded"/>.</summary>
    public const string ChargedState = "Chara_Icon_Flip";

    /// <summary>The gauge's tint: red 255, green 0, blue 0, alpha 184.</summary>
    public static readonly Color RedTint = new(1f, 0f, 0f, 184f / 255f);

    public Image? image;
    public Image? redImage;
    public Animator? chargedAnimator;
    public ParticleSystem? particle;
    public Image? chargeTextImage;

    /// <summary>The curve soul particles fly along to this portrait.</summary>
    public BezierController? bezierController;

    public DeckUnitData? deckUnitData;
    public ISkillEffect[] skillEffect = [];
    public ISkillCondition? condition;
    public bool isTemp;

    /// <summary>Active skills waiting to be placed on the board as flash icons.</summary>
    public int ActiveSkillAppointment { get; set; }

    public Image? RedImage => redImage;

    public DeckUnitData? UnitData => deckUnitData;

    /// <summary>The unit id the portrait shows; 0 before it is initialised.</summary>
    public int UnitId => deckUnitData?.unitData?.unit_id ?? 0;

    /// <summary>True while the charged animation plays.</summary>
    public bool AnimePlay => chargedAnimator is { Enabled: true };

    /// <summary>The portrait's picture once loaded.</summary>
    public Sprite? UnitSprite => image?.Sprite;

    public void Initialize(DeckUnitData data, bool isTemp)
    {
        ArgumentNullException.ThrowIfNull(data);
        deckUnitData = data;
        this.isTemp = isTemp;
        LoadPortrait(data);
        condition = null;
        skillEffect = [];
        if (isTemp)
        {
            condition = SkillConditionFactory.Create((int)MasterSkillTiming.None);
            return;
        }

        var unitId = data.unitData.unit_id;
        if (data.masterSkillConditionData is { } conditionRow)
        {
            // A table fault leaves this unit without its skill; it never throws the player out of the battle.
            if (conditionRow.count_lv is not { Length: > 0 } counts)
            {
                EngineLog.Error($"Unit {unitId}: skill condition {conditionRow.id} has no count; the skill never fires.");
            }
            else
            {
                condition = SkillConditionFactory.Create(conditionRow.skill_timing);
                condition?.Initialize(this, counts[0]);
            }
        }

        var effects = new List<ISkillEffect>();
        var levelIndex = data.unitData.skill_level - 1;
        foreach (var row in data.masterSkillEffectdata ?? [])
        {
            if (row is null)
            {
                continue;
            }

            if (levelIndex < 0 || levelIndex >= (row.level?.Length ?? 0))
            {
                EngineLog.Error($"Unit {unitId}: skill level {data.unitData.skill_level} is outside effect {row.id}'s levels; the effect is left out.");
                continue;
            }

            var effect = SkillEffectFactory.Create(row.effect_id, this);
            if (effect is null)
            {
                EngineLog.Warning($"Unit {unitId}: effect {row.id} is of kind {row.effect_id}, which the battle does not know; the effect is left out.");
                continue;
            }

            effects.Add(effect);

            // Some effects act here, on the battle's tallies, clock and hub.
            effect.Initialize(row, levelIndex);
        }

        skillEffect = effects.ToArray();
    }

    /// <summary>Places every pending active skill on the board as a flash icon; those that find no place wait.</summary>
    public void CreateActiveSkill()
    {
        if (ActiveSkillAppointment <= 0 || GameManager.Instance?.PuzzleController is not { } board)
        {
            return;
        }

        var pending = ActiveSkillAppointment;
        ActiveSkillAppointment = 0;
        for (var i = 0; i < pending; i++)
        {
            if (!board.CreateFlashIcon(UnitId, ActivationEffect))
            {
                ActiveSkillAppointment = pending - i;
                return;
            }
        }
    }

    /// <summary>The tap on one of this unit's flash icons: the cut-in, the skill's effects and the tally.</summary>
    public void ActivationEffect(PuzzleIcon icon)
    {
        ArgumentNullException.ThrowIfNull(icon);
        var manager = GameManager.Instance;
        manager?.CutinController?.StartAnimation(UnitSprite, icon.SceneObject.Position);

        // The cells go at once; the cut-in only stops the clock.
        OnPauseEnded(icon);
        manager?.AggregateController?.UseActiveSkill(icon.IconId);
    }

    /// <summary>Marks the tapped flash icon's cell and what the effects answer for erasure.</summary>
    public void OnPauseEnded(PuzzleIcon icon)
    {
        ArgumentNullException.ThrowIfNull(icon);
        if (GameManager.Instance?.PuzzleController is not { } board)
        {
            return;
        }

        var cell = icon.PuzzlePosition;
        long mask = 0;
        foreach (var effect in skillEffect)
        {
            mask |= effect.ActiveTapped(cell, icon.IconId);
        }

        var erase = cell.bit | (mask & ~board.ActiveSkillMap & PuzzleController.ALL_ERASE_BIT);
        board.MarkingEraseMap(erase);
        board.MarkingSkillEraseEffect(erase, 1);
    }

    /// <summary>The gauge shows <paramref name="num"/> of <paramref name="max"/>; a full gauge plays the charged animation.</summary>
    public void SkillChargeEffect(int num, int max)
    {
        var fill = max <= 0 ? 1f : (float)num / max;
        if (redImage is not null)
        {
            redImage.FillAmount = fill;
        }

        if (fill < 1f)
        {
            return;
        }

        if (chargedAnimator is not null)
        {
            chargedAnimator.Enabled = true;
            chargedAnimator.Play(ChargedState, -1, 0f);
        }

        particle?.Play();
    }

    /// <summary>End event of the charged animation: the gauge empties.</summary>
    public void OnChargeEffectEnded()
    {
        if (chargedAnimator is not null)
        {
            chargedAnimator.Enabled = false;
        }

        if (redImage is not null)
        {
            redImage.Color = RedTint;
            redImage.FillAmount = 0f;
        }

        if (chargeTextImage is not null)
        {
            chargeTextImage.Color = Color.White.WithAlpha(0f);
        }
    }

    private void LoadPortrait(DeckUnitData data)
    {
        if (SkillBattleHooks.LoadSprite is not { } load || !MasterDataManager.IsExistInstance
            || MasterDataManager.Instance.GetMasterUnitData(data.unitData.unit_id) is not { } master)
        {
            return;
        }

        load(master.asset_bundle_name, master.icon_image_128_path, sprite =>
        {
            if (IsDestroyed || sprite is null)
            {
                return;
            }

            if (image is not null)
            {
                image.Sprite = sprite;
                image.Color = Color.White;
            }

            if (redImage is not null)
            {
                redImage.Sprite = sprite;
                redImage.Color = RedTint;
                redImage.FillAmount = 0f;
            }
        });
    }
}
