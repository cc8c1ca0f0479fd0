/*
 * Fills the unit rows of the result screen and animates their experience gauges. BuildRows runs
 * once, from OnStart or from whichever entry point needs the rows first, and fixes which unit
 * belongs to which row. SetExpGain then starts one ExpEffectTask per deck unit that can still
 * level, and expAnimationCount tracks how many are running. A per-frame listener watches that
 * count and reports the Exp part to ResultManager when it reaches zero.
 */
using System.Collections;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle.result;

/// <summary>
/// One row per unit of the battle deck (its units, then its temporary units): icon, name, level, score, erase
/// count and an experience gauge that fills from the experience before the battle, levelling up on the way.
/// </summary>
public class ResultUnitController : Component
{
    public const string LevelUpState = "Unit_LvUp_Text";
    public const int RowCount = 6;
    internal static readonly Color ForeignNameColor = new(0.5f, 0.5f, 0.5f, 1f);

    public UnitUI[] units = new UnitUI[RowCount];

    /// <summary>Gauge fills per second.</summary>
    public float expEffectSpeed = 1f;

    /// <summary>Experience animations still running.</summary>
    public int expAnimationCount;

    /// <summary>
    /// Deck units only; these gain experience. The same index addresses units, so entry i here must
    /// be the unit shown in row i.
    /// </summary>
    private DeckUnitData[] _deckUnits = [];
    /// <summary>
    /// Deck units first, then temporary ones. A row index at or beyond _deckUnits.Length therefore
    /// means a temporary unit.
    /// </summary>
    private DeckUnitData[] _rowUnits = [];
    private bool _built;
    /// <summary>
    /// True while WaitExpAnimation is registered with UpdateManager, so the listener is removed
    /// once and only if it was added.
    /// </summary>
    private bool _waiting;

    /// <summary>The rows' units: the deck's units followed by its temporary units, one per row.</summary>
    internal IReadOnlyList<DeckUnitData> RowUnits
    {
        get
        {
            BuildRows();
            return _rowUnits;
        }
    }

    /// <summary>Each row's erase text shows the count stored under its unit's id, 0 when absent.</summary>
    public void SetEraseData(IReadOnlyDictionary<int, int> eraseCount)
    {
        ArgumentNullException.ThrowIfNull(eraseCount);
        BuildRows();
        for (var i = 0; i < _rowUnits.Length; i++)
        {
            if (units[i]?.erase is { } erase)
            {
                erase.Text = eraseCount.GetValueOrDefault(_rowUnits[i].unitData.unit_id).ToSeparateCommaString();
            }
        }
    }

    /// <summary>Starts one experience animation per deck unit below its top level; the Exp part ends when all have.</summary>
    public void SetExpGain(IReadOnlyDictionary<int, int> expGain)
    {
        ArgumentNullException.ThrowIfNull(expGain);
        BuildRows();
        // Runs over deck units only, so temporary units get no gauge animation.
        for (var i = 0; i < _deckUnits.Length; i++)
        {
            var row = units[i];
            if (row is null)
            {
                continue;
            }

            if (_deckUnits[i].unitData.IsLevelMax())
            {
                ShowMax(row);
                continue;
            }

            // Counted before the task starts, because a task with nothing to animate calls Finish
            // on its first step. Units without a gain entry are counted too; their gain is 0 and
            // they finish once the transition is over.
            expAnimationCount++;
            StartTask(ExpEffectTask(i, expGain.GetValueOrDefault(_deckUnits[i].unitData.unit_id)));
        }

        _waiting = true;
        // Registered even when no animation was started: the first call then sees a count of zero
        // and reports the part as done.
        UpdateManager.Instance.AddListener(WaitExpAnimation);
    }

    /// <summary>Animates row <paramref name="index"/> from the experience before the battle to the unit's experience now.</summary>
    public IEnumerator ExpEffectTask(int index, int expGain)
    {
        var row = units[index];
        var unit = _deckUnits[index].unitData;
        // The data already holds the experience after the battle, so the starting point is found
        // by subtracting the gain. A gain larger than the total starts from 0.
        var prev = Math.Max(0, unit.exp - expGain);
        var levels = LevelRows();
        MasterUnitLevelExpData.Param? baseRow = null;
        // Finds the last level row whose threshold is not above prev. Stopping at the first larger
        // one relies on the table being in rising order of exp.
        foreach (var level in levels)
        {
            if (level.exp > prev)
            {
                break;
            }

            baseRow = level;
        }

        var next = baseRow is null ? null : RowAfter(levels, baseRow);
        if (baseRow is null || next is null || next.exp <= baseRow.exp)
        {
            // Below the first row, at the table's end, or two rows at one experience: nothing to animate.
            Finish(row, 1f);
            yield break;
        }

        SetLevel(row, baseRow.id);
        // Share of the current level already filled: with thresholds 100 and 300 and prev 150, it
        // is 50 / 200 = 0.25. The check above keeps the divisor positive.
        var progress = (float)(prev - baseRow.exp) / (next.exp - baseRow.exp);
        SetGauge(row, progress);
        // Level and gauge are set before this wait, so the row shows its state from before the
        // battle, not the final one from ShowUnit, while the scene is still changing.
        yield return Wait.While(() => TransitionManager.Instance.IsTransition);

        while (true)
        {
            if (prev >= unit.exp)
            {
                Finish(row, progress);
                yield break;
            }

            // Speed is measured in whole gauges, so a level takes the same time however much
            // experience it spans: one second at the default speed of 1.
            progress += expEffectSpeed * Host.Clock.DeltaTime;
            // A full gauge moves to the next level and restarts at 0. Any overshoot is dropped, so
            // a frame raises the level by one at most.
            if (progress >= 1f)
            {
                baseRow = next;
                progress = 0f;
                next = RowAfter(levels, baseRow);
                SetLevel(row, baseRow.id);
                PlayLevelUp(row);
                // No further level to fill towards: the gauge stays full and the animation ends.
                if (next is null || next.exp <= baseRow.exp)
                {
                    Finish(row, 1f);
                    yield break;
                }
            }

            // Turns the gauge back into experience for the end test: thresholds 100 and 300 at
            // progress 0.5 give 200. The fraction is cut off, so the test passes only when a whole
            // point is reached.
            prev = baseRow.exp + (int)(progress * (next.exp - baseRow.exp));
            SetGauge(row, progress);
            yield return null;
        }
    }

    /// <summary>Each frame: once no experience animation runs, the Exp part has finished.</summary>
    public void WaitExpAnimation()
    {
        if (expAnimationCount > 0)
        {
            return;
        }

        // The listener goes first, so the part is reported once and not again on the next frame.
        StopWaiting();
        ResultManager.Instance?.ShowDialog(ResultManager.WaitFlag.Exp);
    }

    protected override void OnStart() => BuildRows();

    /// <summary>
    /// Without this, UpdateManager would keep calling a destroyed component if the scene closed
    /// during the animations.
    /// </summary>
    protected override void OnDestroy() => StopWaiting();

    private void StopWaiting()
    {
        if (_waiting)
        {
            _waiting = false;
            UpdateManager.StopListening(WaitExpAnimation);
        }
    }

    private void BuildRows()
    {
        if (_built)
        {
            return;
        }

        _built = true;
        var deck = BattleDeck.Current;
        // Entries without unit data are dropped before rows are assigned, so later units move up
        // and leave no gap. Take keeps each index inside units.
        _deckUnits = (deck?.deckUnitData ?? []).Where(u => u?.unitData is not null).Take(units.Length).ToArray();
        _rowUnits = BattleDeck.Units(deck).Take(units.Length).ToArray();
        var team = UserDataManager.Instance.loginResponse?.user_data.team ?? 0;
        for (var i = 0; i < units.Length; i++)
        {
            var row = units[i];
            if (row is null)
            {
                continue;
            }

            if (i >= _rowUnits.Length)
            {
                row.haveRoot?.SetActive(false);
                row.notHaveRoot?.SetActive(false);
                row.root?.SetActive(false);
                continue;
            }

            ShowUnit(row, _rowUnits[i].unitData, team, isTemporary: i >= _deckUnits.Length);
        }
    }

    private static void ShowUnit(UnitUI row, APILoginData.UnitList unit, int team, bool isTemporary)
    {
        var master = unit.GetMasterUnitData();
        if (master is not null && row.icon is { } icon)
        {
            ResourcesManager.Instance.LoadAssetBundleAsync<Sprite>(master.asset_bundle_name, master.icon_image_128_path, sprite =>
            {
                // The icon loads asynchronously and may arrive after the scene has gone, so the
                // image is checked again here.
                if (icon.IsAlive())
                {
                    icon.Sprite = sprite;
                }
            });
        }

        if (row.name is not null)
        {
            row.name.Text = master?.name ?? string.Empty;
            row.name.Color = master is not null && master.master_country_id != team ? ForeignNameColor : Color.White;
        }

        SetLevel(row, unit.unit_level);
        SetGauge(row, unit.GetLevelExpProgress());
        if (row.score is not null)
        {
            row.score.Text = unit.score.ToSeparateCommaString();
        }

        if (row.expMax is not null)
        {
            row.expMax.Enabled = false;
        }

        // Must follow the plain gauge and the hiding of the max mark above, since ShowMax
        // overrides both.
        if (unit.IsLevelMax())
        {
            ShowMax(row);
        }

        row.haveRoot?.SetActive(!isTemporary);
        row.notHaveRoot?.SetActive(isTemporary);
    }

    private static List<MasterUnitLevelExpData.Param> LevelRows() =>
        MasterDataManager.Instance.MasterUnitLevelExpDataDictionary?.Values.ToList() ?? [];

    /// <summary>
    /// Looks for the next id, not the next list position; a gap in the ids counts as the end of the
    /// table.
    /// </summary>
    private static MasterUnitLevelExpData.Param? RowAfter(List<MasterUnitLevelExpData.Param> levels, MasterUnitLevelExpData.Param row) =>
        levels.Find(l => l.id == row.id + 1);

    /// <summary>
    /// Each way out of ExpEffectTask passes through here exactly once. A new exit that skipped it
    /// would leave the count above zero and the Exp part would never be reported.
    /// </summary>
    private void Finish(UnitUI? row, float progress)
    {
        SetGauge(row, progress);
        expAnimationCount--;
    }

    private static void ShowMax(UnitUI row)
    {
        if (row.expMax is not null)
        {
            row.expMax.Enabled = true;
        }

        SetGauge(row, 1f);
    }

    private static void SetLevel(UnitUI? row, int level)
    {
        if (row?.level is not null)
        {
            row.level.Text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private static void SetGauge(UnitUI? row, float progress)
    {
        if (row?.exp is not null)
        {
            // Clamp would let NaN through, so a progress that is not finite is shown as a full
            // gauge.
            row.exp.FillAmount = float.IsFinite(progress) ? Math.Clamp(progress, 0f, 1f) : 1f;
        }
    }

    private static void PlayLevelUp(UnitUI? row)
    {
        if (row?.levelUp is not { } levelUp)
        {
            return;
        }

        levelUp.SetActive(true);
        // Starting at time 0 replays the effect from its beginning at every level gained.
        levelUp.GetComponent<Animator>()?.Play(LevelUpState, 0, 0f);
    }

    /// <summary>One unit row; every field is set in the scene.</summary>
    public sealed class UnitUI
    {
        /// <summary>The row as a whole, hidden when the deck has no unit for it.</summary>
        public SceneObject? root;
        public SceneObject? haveRoot;
        public SceneObject? notHaveRoot;
        public Label? name;
        public Image? icon;
        public Label? level;
        public Image? exp;
        public Image? expMax;
        public Label? score;
        public Label? erase;
        public SceneObject? levelUp;
    }
}
