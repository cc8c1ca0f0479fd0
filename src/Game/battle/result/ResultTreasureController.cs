/*
 * Runs the treasure step as a chain of popups and server requests. SetRightAway shows the last box
 * won, and the popup's answer leads to an open request, a discard request or nothing. A successful
 * open updates the stored login data, queues one popup per present and starts OpenNextReward,
 * which calls itself again from each popup's close until the queue is empty. The box is captured
 * by the callbacks, so every later step works on the one that was shown.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.battle.result;

/// <summary>
/// The Result scene's treasure step: shows the box won; a box that must be opened at once is opened for crystals
/// (<c>treasure/open</c>) or discarded (<c>treasure/discard</c>) as the player chooses, and each reward of an opened box
/// is shown in turn.
/// </summary>
public class ResultTreasureController : Component
{
    internal const string DiscardedMessage = "宝箱を破棄しました。";
    internal const string DiscardedTitle = "宝箱破棄";

    public MasterTextSelector? getTitleText;
    public MasterTextSelector? getTopText;
    public MasterTextSelector? getBottomText;
    public MasterTextSelector? openTitleText;
    public MasterTextSelector? openTopText;
    public MasterTextSelector? openBottomText;
    public MasterTextSelector? rewardTitleText;
    public MasterTextSelector? rewardTopText;
    public MasterTextSelector? rewardBottomText;

    /// <summary>
    /// Filled in reply order by OnTreasureOpened and emptied from the front by OpenNextReward, so
    /// rewards appear in the order the server listed them.
    /// </summary>
    public Queue<TreasureBoxObtainManager.OpenParam> rewardQueue = new();

    /// <summary>Shows the box won in this battle: the last of the boxes just won. Nothing when none was won.</summary>
    public void SetRightAway(APIGameEndData.TreasureList[] treasureList, bool isRightAway)
    {
        ArgumentNullException.ThrowIfNull(treasureList);
        var won = UserDataManager.Instance.getTreasureList;
        // The argument only tells whether this battle gave a box; the box itself comes from the
        // user data list, so both must be non-empty before the index from the end is used.
        if (treasureList.Length == 0 || won.Count == 0)
        {
            return;
        }

        var box = won[^1];
        var number = StringHelper.NumberToChineseNumber(box.number);
        var param = new TreasureBoxObtainManager.OpenParam { isRightAway = isRightAway, itemId = 0 };
        if (isRightAway)
        {
            param.titleText = Text(openTitleText, number);
            param.topText = Text(openTopText);
            param.bottomText = Text(openBottomText);
            // Only a box that must be settled now leaves the list of boxes won; one that is merely
            // announced stays in it. The local variable keeps the box for the answer callback.
            won.RemoveAt(won.Count - 1);
        }
        else
        {
            param.titleText = Text(getTitleText, number);
            param.topText = Text(getTopText, number);
            param.bottomText = Text(getBottomText, number);
        }

        TreasureBoxObtainManager.Open(param, result => OnBoxAnswered(box, result));
    }

    /// <summary>Shows the next queued reward; its popup's close shows the one after.</summary>
    public void OpenNextReward()
    {
        // Done before the empty check, so leftover answers are dropped even when no further popup
        // is opened.
        TreasureBoxObtainManager.DropStale();
        // The close callback can arrive after this component is destroyed; the chain then stops
        // and leaves the remaining rewards unshown.
        if (rewardQueue.Count == 0 || IsDestroyed)
        {
            return;
        }

        TreasureBoxObtainManager.Open(rewardQueue.Dequeue(), _ => OpenNextReward());
    }

    private void OnBoxAnswered(APILoginData.TreasureList box, TreasureBoxObtainManager.TreasureBoxObtainResult result)
    {
        // Normal has no case: closing the popup without a choice sends no request.
        switch (result)
        {
            case TreasureBoxObtainManager.TreasureBoxObtainResult.Discard:
                var discard = new APITreasureDiscard(new APITreasureDiscardData.RequestData { treasure_id = box.id });
                // The confirmation hangs on the success handler, so the player is told of the
                // discard only once the request has succeeded.
                discard.ConnectSuccessHandler += _ => PopupConfirmManager.CreateClosePopup(DiscardedMessage, DiscardedTitle, () => { }, false);
                ConnectionManager.Instance.Request(discard);
                break;
            case TreasureBoxObtainManager.TreasureBoxObtainResult.Open:
                var open = new APITreasureOpen(new APITreasureOpenData.RequestData { treasure_id = box.id, open_flag = 1 });
                open.ConnectSuccessHandler += reply => OnTreasureOpened(box, reply);
                ConnectionManager.Instance.Request(open);
                break;
        }
    }

    private void OnTreasureOpened(APILoginData.TreasureList box, APITreasureOpenData.ResponseData reply)
    {
        var model = UserDataManager.Instance;
        if (model.loginResponse?.user_data is not { } user)
        {
            EngineLog.Warning("A treasure box opened before the login reply was stored.");
            return;
        }

        // The box is taken out by id and a new array is stored, so code still holding the old
        // array does not see the change.
        user.treasure_list = user.treasure_list.Where(t => t.id != box.id).ToArray();
        var crystal = reply.crystal ?? new APITreasureOpenData.Crystal();
        // The reply carries balances, not differences: they replace the stored numbers rather than
        // being added to them.
        user.user_info.charge_num = crystal.charge_num;
        user.user_info.free_num = crystal.free_num;
        user.user_info.silver_num = crystal.silver_num;
        model.OpenTreasureBoxId = 0;

        // A missing list becomes an empty one and null entries are dropped, so the loop and the
        // conversion below can use each present without a check.
        var presents = (reply.present_list ?? []).Where(p => p is not null).ToArray();
        var number = StringHelper.NumberToChineseNumber(box.number);
        foreach (var present in presents)
        {
            // The popup chooses its picture by itemId: a present with a non-zero id shows the
            // reward icon, while id 0 would show the box.
            rewardQueue.Enqueue(new TreasureBoxObtainManager.OpenParam
            {
                isRightAway = false,
                titleText = Text(rewardTitleText, number),
                topText = Text(rewardTopText),
                bottomText = Text(rewardBottomText),
                itemId = present.present_id,
                itemType = present.present_type,
                num = present.num,
            });
        }

        // Presents are stored before the first reward popup opens, so the user data is already up
        // to date while the player steps through them.
        model.AddPresentList(presents.Select(p => p.ToLoginPresentList()).ToArray());
        OpenNextReward();
    }

    private static string Text(MasterTextSelector? selector, params object[] args) =>
        RewardItemFrame.Format(selector?.GetString(), args);
}
