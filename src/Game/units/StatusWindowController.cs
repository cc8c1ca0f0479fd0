/*
 * Shows one unit and animates its skill and level gauges. OnStart picks the mode from the waiting
 * message, fills the labels and, for a draw result, starts the skill effect. Using a ticket runs
 * through a confirm popup, a request and a success handler, which applies the answer to the user
 * data and starts an effect from a copy of the old record to the new one. Both effects drive the
 * shared Gauge routine and share expProgress and _effect, so StartEffect stops a running one
 * before it starts the next.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>
/// The popup "Unit_Status": one unit with its levels and skill. Opened with a unit record (status mode) it
/// also spends skill and level tickets on it; opened with a <see cref="GachaResult.UnitResult"/> (result mode)
/// it animates the unit from its state before a draw to the state after.
/// </summary>
public class StatusWindowController : Component
{
    /// <summary>
    /// Compared with a unit's max_level in SkillExpEffectTask to choose which ticket name the popup
    /// shows.
    /// </summary>
    public const int NORMAL_UNIT_MAX = 88;
    public const int PREMIUM_UNIT_MAX = 99;
    internal const int SkillTicketItemId = 1002;
    internal const int LevelTicketItemId = 1003;
    public const int MaxSkillLevel = 9;
    /// <summary>
    /// Limits the display only; the ticket fields keep the real count.
    /// </summary>
    public const int MaxShownTickets = 99;
    public const string MissingUnitMessage = "存在しないユニット：";
    public const string NoDeleteCount = "---";

    public Template? skillLevelUpTemplate;
    public Template? unitLevelUpTemplate;
    public SceneObject? animationParent;
    public SceneObject? newAnimation;
    public Image? backgroundImage;
    public Image? unitIcon;
    public Image? skillIconImage;
    public Label? nameText;
    public Label? kanaText;
    public Label? countryText;
    public Label? unitLevelText;
    public Slider? unitLevelSlider;
    public Image? expMaxImage;
    public Label? scoreText;
    public Label? skillLevelText;
    public Slider? skillLevelSlider;
    public Image? skillExpMaxImage;
    public Label? skillDescription;
    public Label? skillDeleteCount;
    public Label? skillTicketCount;
    public Label? levelTicketCount;
    public MasterTextSelector? skillTicketText;
    public MasterTextSelector? noneSkillTicketText;
    public MasterTextSelector? maxSkillText;
    public MasterTextSelector? skillLevelMaxText;
    public MasterTextSelector? levelTicketText;
    public MasterTextSelector? noneLevelTicketText;
    public MasterTextSelector? maxLevelText;
    /// <summary>
    /// Gauge fills per second. At 1.5 a full level takes about 0.67 seconds, however much
    /// experience it spans.
    /// </summary>
    public float expEffectSpeed = 1.5f;
    public SceneObject[] statusWindowObjects = [];
    public SceneObject[] gachaWindowObjects = [];

    /// <summary>
    /// The unit on show and the one tickets are spent on. Each effect switches it to the after
    /// record when it finishes.
    /// </summary>
    public APILoginData.UnitList? unitData;
    /// <summary>
    /// Filled share of the current level, used by the skill gauge and the level gauge alike. Two
    /// effects at once would overwrite each other's value.
    /// </summary>
    public float expProgress;
    public SceneObject? skillLevelUpInstance;
    public SceneObject? unitLevelUpInstance;
    public int skillTicketId;
    public int levelTicketId;
    public int skillTicketNum;
    public int levelTicketNum;

    /// <summary>
    /// Set by StartEffect and cleared by the effects as their last step; it still holds the task if
    /// an effect was stopped or is running.
    /// </summary>
    private FrameTask? _effect;

    /// <summary>The gauge effect running now, if any.</summary>
    internal bool IsEffectRunning => _effect is { IsDone: false };

    protected override void OnStart()
    {
        // A unit record wins over a draw result; the second message is looked for only when the
        // first is absent.
        var status = DataMessenger.GetMessage<APILoginData.UnitList>();
        if (status is not null)
        {
            unitData = status;
            SetMode(status: true);
            (skillTicketId, skillTicketNum) = FindTicket(SkillTicketItemId);
            (levelTicketId, levelTicketNum) = FindTicket(LevelTicketItemId);
            ShowTicketCounts();
        }
        else
        {
            var result = DataMessenger.GetMessage<GachaResult.UnitResult>();
            if (result is null)
            {
                // With neither message there is no unit to show, so the tutorial check below is
                // skipped too.
                return;
            }

            unitData = result.previousData;
            StartEffect(SkillExpEffectTask(result));
            newAnimation?.SetActive(result.isNew);
            SetMode(status: false);
        }

        // In result mode this shows the unit as it was before the draw, which is where the gauge
        // sets off.
        Fill(unitData);

        if (!UserDataManager.Instance.isTutorial && !PlayerPrefsData.IsTutorialPopupCleared(TutorialImageManager.WindowType.StatusWindow))
        {
            // Recorded before the popup is requested, so that opening this window again does not
            // bring it up a second time.
            PlayerPrefsData.ClearTutorialPopup(TutorialImageManager.WindowType.StatusWindow);
            TransitionManager.Instance.LoadPopupScene(SceneName.Tutorial_Popup1, null, null);
        }
    }

    public void OnUseSkillTicket()
    {
        if (unitData is null)
        {
            return;
        }

        // The order decides the message: a player with no ticket and a unit at the top skill level
        // is told about the missing ticket. No request is sent before the confirm popup is
        // accepted.
        if (skillTicketNum <= 0)
        {
            PopupConfirmManager.CreateClosePopup(Text(noneSkillTicketText), static () => { });
        }
        else if (unitData.skill_level >= MaxSkillLevel)
        {
            PopupConfirmManager.CreateClosePopup(Text(maxSkillText), static () => { });
        }
        else
        {
            PopupConfirmManager.CreateConfirmPopup(Text(skillTicketText), OnSkillTicketConfirmClosed);
        }
    }

    public void OnUseLevelTicket()
    {
        if (unitData is null)
        {
            return;
        }

        // Same order as for skill tickets, but the upper limit comes from the unit itself through
        // IsLevelMax instead of a constant.
        if (levelTicketNum <= 0)
        {
            PopupConfirmManager.CreateClosePopup(Text(noneLevelTicketText), static () => { });
        }
        else if (unitData.IsLevelMax())
        {
            PopupConfirmManager.CreateClosePopup(Text(maxLevelText), static () => { });
        }
        else
        {
            PopupConfirmManager.CreateConfirmPopup(Text(levelTicketText), OnLevelTicketConfirmClosed);
        }
    }

    public void OnSkillTicketConfirmClosed() => SendTicket(skillTicketId, OnUseSkillTicketConnectSuccess);

    public void OnLevelTicketConfirmClosed() => SendTicket(levelTicketId, OnUseLevelTicketConnectSuccess);

    public void OnUseSkillTicketConnectSuccess(APIUserItemConsumptionData.ResponseData response)
    {
        var result = ApplyTicket(response);
        // The count is taken from the response rather than reduced by one here, so the label
        // agrees with the item data that ApplyTicket stored.
        skillTicketNum = response.item_list.num;
        ShowTicketCounts();
        StartEffect(SkillExpEffectTask(result));
    }

    public void OnUseLevelTicketConnectSuccess(APIUserItemConsumptionData.ResponseData response)
    {
        var result = ApplyTicket(response);
        levelTicketNum = response.item_list.num;
        ShowTicketCounts();
        // Called after ApplyTicket, so that the user data already holds the new level; skipped
        // when there is no instance.
        OrganizationManager.Instance?.UpdateUnitLevel();
        StartEffect(LvExpEffectTask(result));
    }

    /// <summary>The skill gauge from <c>previousData</c> (changed as it goes, so never a live record) to <c>afterData</c>.</summary>
    public IEnumerator SkillExpEffectTask(GachaResult.UnitResult result)
    {
        var previous = result.previousData;
        var after = result.afterData;
        // Passes the skill fields to the shared gauge. Gauge itself changes only the experience,
        // so the callback has to raise skill_level and redraw what depends on it.
        var gauge = Gauge(previous, after, skillLevelSlider, u => u.skill_exp, (u, exp) => u.skill_exp = exp,
            u => u.GetSkillLevelExpProgress(), u => u.GetSkillLevelBaseExp(), u => u.GetSkillLevelUpExp(), () =>
            {
                previous.skill_level++;
                SetText(skillLevelText, previous.GetSkillLevel());
                ShowDeleteCount(previous);
                skillLevelUpInstance = Replace(skillLevelUpInstance, skillLevelUpTemplate);
            });
        // Stepping the gauge by hand keeps it inside this task: the code below waits for its end,
        // and stopping the task stops both.
        while (gauge.MoveNext())
        {
            yield return null;
        }

        if (result.skillLevelMaxFlag)
        {
            Enable(skillExpMaxImage, true);
            var maxLevel = after.GetMasterUnitData()?.max_level ?? 0;
            // The name follows the unit's max level: 88 gives the level ticket, 99 the gacha
            // ticket, and another value or a missing master row an empty string.
            var ticket = maxLevel == NORMAL_UNIT_MAX ? "レベルチケット" : maxLevel == PREMIUM_UNIT_MAX ? "ガチャチケット" : string.Empty;
            PopupConfirmManager.CreateClosePopup(Text(skillLevelMaxText).Replace("{0}", ticket, StringComparison.Ordinal), static () => { });
        }

        // The gauge rarely ends on the exact value. It can overshoot within a frame or stop early
        // at the top of the table, so the final state is set from the after record.
        previous.skill_exp = after.skill_exp;
        SetText(skillLevelText, after.GetSkillLevel());
        var progress = after.GetSkillLevelExpProgress();
        SetSlider(skillLevelSlider, progress);
        Enable(skillExpMaxImage, progress == 1f);
        unitData = after;
        _effect = null;
    }

    /// <summary>The level gauge from <c>previousData</c> to <c>afterData</c>.</summary>
    public IEnumerator LvExpEffectTask(GachaResult.UnitResult result)
    {
        var previous = result.previousData;
        var after = result.afterData;
        // The level counterpart of the skill gauge, with the level fields and the score label
        // updated at each level gained.
        var gauge = Gauge(previous, after, unitLevelSlider, u => u.exp, (u, exp) => u.exp = exp,
            u => u.GetLevelExpProgress(), u => u.GetLevelBaseExp(), u => u.GetLevelUpExp(), () =>
            {
                previous.unit_level++;
                SetText(unitLevelText, previous.GetUnitLevel());
                // The gauge has just set previous.exp to the end of the finished level, so this is
                // the score at the start of the new one.
                SetText(scoreText, ScoreAt(previous.exp));
                unitLevelUpInstance = Replace(unitLevelUpInstance, unitLevelUpTemplate);
            });
        while (gauge.MoveNext())
        {
            yield return null;
        }

        // Replaces the gauge's rounded or overshot experience by the real one before the labels
        // settle on the after record.
        previous.exp = after.exp;
        SetText(unitLevelText, after.unit_level);
        var progress = after.GetLevelExpProgress();
        SetSlider(unitLevelSlider, progress);
        Enable(expMaxImage, progress == 1f);
        unitData = after;
        _effect = null;
    }

    /// <summary>The delete count of a skill at a level: "---" for passive skills, a zero count or a level the list lacks.</summary>
    internal static string DeleteCountText(MasterSkillConditionData.Param? condition, int skillLevel)
    {
        // Levels count from 1 and the array from 0. For count_lv of 12, 10 a level of 2 gives 10,
        // while levels 0 and 3 give the dashes.
        if (condition is null || condition.skill_timing == 0 || skillLevel < 1 || skillLevel > condition.count_lv.Length)
        {
            return NoDeleteCount;
        }

        var count = condition.count_lv[skillLevel - 1];
        return count > 0 ? count.ToString(CultureInfo.InvariantCulture) : NoDeleteCount;
    }

    /// <summary>The score key of the last score row (table order) whose experience is at most <paramref name="exp"/>; 0 when none.</summary>
    public static int ScoreAt(int exp)
    {
        var score = 0;
        foreach (var row in MasterDataManager.Instance.MasterUnitScoreLevelExpDataDataObject.list)
        {
            // The loop has no early exit, so a later matching row replaces an earlier one. With
            // ids 10, 20, 30 at experience 0, 100, 300, an exp of 150 gives 20.
            if (row.exp <= exp)
            {
                score = row.id;
            }
        }

        return score;
    }

    /// <summary>
    /// Fills a gauge frame by frame from the previous experience to the after one, a level at a time; it stops at
    /// the top of the table, where no next level is left to fill.
    /// </summary>
    private IEnumerator Gauge(
        APILoginData.UnitList previous,
        APILoginData.UnitList after,
        Slider? slider,
        Func<APILoginData.UnitList, int> exp,
        Action<APILoginData.UnitList, int> setExp,
        Func<APILoginData.UnitList, float> progress,
        Func<APILoginData.UnitList, int> levelBase,
        Func<APILoginData.UnitList, int> levelUp,
        Action onLevelUp)
    {
        // Holds the effect back while a scene change is running, so that it doesn't play out
        // before the popup is in place.
        while (TransitionManager.Instance.IsTransition)
        {
            yield return null;
        }

        // Starts from the share already filled, so the bar moves on from where Fill drew it.
        expProgress = progress(previous);
        while (exp(previous) < exp(after))
        {
            var baseExp = levelBase(previous);
            var nextExp = levelUp(previous);
            // No span is left to fill, and going on would never raise the experience to the
            // target, so the routine ends. The calling effect then sets the final values.
            if (nextExp <= baseExp)
            {
                yield break;
            }

            expProgress += expEffectSpeed * Host.Clock.DeltaTime;
            // Turns the filled share into experience: between 100 and 300, a share of 0.25 gives
            // 150. The Min keeps a long frame from passing the end of the level.
            setExp(previous, baseExp + (int)((nextExp - baseExp) * Math.Min(expProgress, 1f)));
            SetSlider(slider, expProgress);
            if (expProgress >= 1f)
            {
                // What goes beyond 1 is dropped, so the next level begins with an empty bar and at
                // most one level is gained per frame.
                expProgress = 0f;
                SetSlider(slider, 0f);
                onLevelUp();
            }

            yield return null;
        }
    }

    private void StartEffect(IEnumerator effect)
    {
        // A second ticket used while a gauge still runs: that gauge stops where it is and the new one takes over.
        if (_effect is not null)
        {
            StopTask(_effect);
        }

        _effect = StartTask(effect);
    }

    private static GachaResult.UnitResult ApplyTicket(APIUserItemConsumptionData.ResponseData response)
    {
        var users = UserDataManager.Instance;
        users.SetItemInfo(response.item_list.item_id, response.item_list.num);
        var converted = response.unit_list.ToLoginUnit();
        var owned = users.loginResponse is null ? null : Array.Find(users.loginResponse.user_data.unit_list, u => u.unit_id == converted.unit_id);
        // Copied before SetUnitInfo, because that call may change the owned record and the gauge
        // needs the old values to start from. A unit the player doesn't have yet starts and ends
        // on the same values, so its gauge doesn't move.
        var previous = (owned ?? converted).Copy();
        users.SetUnitInfo(converted);

        // The model's own record, so the popup goes on showing what every deck sees.
        return new GachaResult.UnitResult { isNew = false, previousData = previous, afterData = owned ?? converted };
    }

    private void SendTicket(int itemId, Action<APIUserItemConsumptionData.ResponseData> onSuccess)
    {
        if (unitData is null)
        {
            return;
        }

        var request = new APIUserItemConsumption(new APIUserItemConsumptionData.RequestData { unit_id = unitData.unit_id, item_id = itemId, num = 1 });
        request.ConnectSuccessHandler = response =>
        {
            // The answer can arrive after the popup has closed. The handlers write to labels and
            // start a task on this component, so they run only while it still exists.
            if (IsAlive())
            {
                onSuccess(response);
            }
        };
        ConnectionManager.Instance.Request(request);
    }

    private bool IsAlive() => !IsDestroyed && !SceneObject.IsDestroyed;

    private void Fill(APILoginData.UnitList unit)
    {
        var master = MasterDataManager.Instance;
        var row = master.GetMasterUnitData(unit.unit_id);
        // An id without a master row is logged and the window keeps what it showed before.
        if (row is null)
        {
            EngineLog.Error(MissingUnitMessage + unit.unit_id.ToString(CultureInfo.InvariantCulture));
            return;
        }

        var country = row.GetMasterCountry();
        // The frame and the icon arrive later than the texts; SetSprite checks whether the image
        // still exists by then.
        country?.GetStatusFrameSpriteLoadAsync(sprite => SetSprite(backgroundImage, sprite));
        ResourcesManager.Instance.LoadAssetBundleAsync<Sprite>(row.asset_bundle_name, row.icon_image_512_path, sprite => SetSprite(unitIcon, sprite));

        SetText(nameText, row.name);
        SetText(kanaText, row.name_kana);
        SetText(countryText, country?.name ?? string.Empty);
        SetText(unitLevelText, unit.unit_level);
        var level = unit.GetLevelExpProgress();
        SetSlider(unitLevelSlider, level);
        // The max image depends on a progress of exactly 1, so GetLevelExpProgress must return
        // precisely that for a full gauge.
        Enable(expMaxImage, level == 1f);
        SetText(scoreText, unit.score);

        var skill = row.GetMasterSkill();
        var icon = skill?.GetSkillIcon();
        // A skill without an icon path starts no load and leaves the icon image unchanged.
        if (icon is not null && icon.icon_path.Length > 0)
        {
            ResourcesManager.Instance.LoadAssetBundleAsync<Sprite>(icon.asset_bundle_name, icon.icon_path, sprite => SetSprite(skillIconImage, sprite));
        }

        SetText(skillLevelText, unit.skill_level);
        var skillProgress = unit.GetSkillLevelExpProgress();
        SetSlider(skillLevelSlider, skillProgress);
        Enable(skillExpMaxImage, skillProgress == 1f);
        SetText(skillDescription, row.GetSkillDescription());
        ShowDeleteCount(unit);
    }

    private void ShowDeleteCount(APILoginData.UnitList unit)
    {
        // Any missing link, be it the master row, the skill or its condition, ends as null, which
        // DeleteCountText turns into the dashes.
        var condition = unit.GetMasterUnitData()?.GetMasterSkill()?.GetCondition();
        SetText(skillDeleteCount, DeleteCountText(condition, unit.skill_level));
    }

    private void SetMode(bool status)
    {
        // The two groups are always set to opposite states, so an object listed in both would
        // follow the gacha group, which is set last.
        foreach (var obj in statusWindowObjects)
        {
            obj.SetActive(status);
        }

        foreach (var obj in gachaWindowObjects)
        {
            obj.SetActive(!status);
        }
    }

    private static (int Id, int Count) FindTicket(int itemId)
    {
        var item = UserDataManager.Instance.loginResponse is { } login ? Array.Find(login.user_data.item_list, i => i.item_id == itemId) : null;
        // An item the player lacks gives id 0 and count 0. The count makes the use methods stop at
        // their no-ticket popup, so id 0 is not sent from there.
        return item is null ? (0, 0) : (item.item_id, item.num);
    }

    private void ShowTicketCounts()
    {
        // A count of 120 shows as 99 and a negative one as 0.
        SetText(skillTicketCount, Math.Clamp(skillTicketNum, 0, MaxShownTickets));
        SetText(levelTicketCount, Math.Clamp(levelTicketNum, 0, MaxShownTickets));
    }

    private SceneObject? Replace(SceneObject? instance, Template? template)
    {
        // The old effect goes even when no new one can be made; the null returned then keeps the
        // caller's field from holding a destroyed object.
        instance?.Destroy();
        if (template is null || animationParent is null)
        {
            return null;
        }

        var made = template.Instantiate(animationParent);
        made.LocalPosition = Vector3.Zero;
        made.LocalScale = Vector3.One;
        return made;
    }

    private static string Text(MasterTextSelector? selector) => selector?.GetString() ?? string.Empty;

    private static void SetText(Label? label, string text)
    {
        // Labels are optional and may be destroyed while an effect runs, so the check is made at
        // each write.
        if (label.IsAlive())
        {
            label.Text = text;
        }
    }

    private static void SetText(Label? label, int value) => SetText(label, value.ToString(CultureInfo.InvariantCulture));

    private static void SetSlider(Slider? slider, float value)
    {
        if (slider.IsAlive())
        {
            // Set without notifying, so listeners for value changes don't take the animation for
            // player input.
            slider.SetValueWithoutNotify(value);
        }
    }

    private static void Enable(Image? image, bool enabled)
    {
        if (image.IsAlive())
        {
            image.Enabled = enabled;
        }
    }

    private static void SetSprite(Image? image, Sprite? sprite)
    {
        // A load that brings no sprite, or ends after the image is gone, changes nothing; the
        // colour is set only together with a sprite.
        if (image.IsAlive() && sprite is not null)
        {
            image.Sprite = sprite;
            image.Color = Color.White;
        }
    }
}
