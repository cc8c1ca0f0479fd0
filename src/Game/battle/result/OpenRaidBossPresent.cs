using System.Collections;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.battle.result;

/// <summary>Opens one reward popup per present the raid boss dropped, one after the other.</summary>
public class OpenRaidBossPresent : Component
{
    public MasterTextSelector? presentTitleText;

    /// <summary>The bottom line's format: {0} the damage, {1} the drop rate.</summary>
    public MasterTextSelector? presentBottomText;
    public int damagePoint;

    /// <summary>The battle's raid reply, taken by the Result scene when it started; none outside a raid.</summary>
    public APIGameEndData.ResponseData? raidReply;

    private bool _running;

    public Action? OnEndCallback { get; set; }

    public void Open(int damege)
    {
        if (_running)
        {
            return;
        }

        _running = true;
        damagePoint = damege;
        StartTask(PresentChain());
    }

    /// <summary>For a button wired in the scene: ends the chain's wait at once.</summary>
    public void OnClosePopup() => OnEndCallback?.Invoke();

    private IEnumerator PresentChain()
    {
        var user = UserDataManager.Instance;
        var presents = user.TakeWaitingPresents(user.getRaidBossPresentList);
        var rate = (raidReply?.raid_boss_drop_probability ?? 0) / 100;
        raidReply = null;
        var title = presentTitleText?.GetString() ?? string.Empty;
        var bottom = RewardItemFrame.Format(presentBottomText?.GetString(), damagePoint, rate);
        foreach (var present in presents)
        {
            var closed = false;
            TreasureBoxObtainManager.Open(
                new TreasureBoxObtainManager.OpenParam
                {
                    isRightAway = false,
                    titleText = title,
                    topText = present.GetItemName(),
                    bottomText = bottom,
                    itemId = present.present_id,
                    itemType = present.present_type,
                    num = present.num,
                },
                _ => closed = true);
            yield return Wait.Until(() => closed);
        }

        OnEndCallback?.Invoke();
    }
}
