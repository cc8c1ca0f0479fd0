/*
 * Sends the request to receive one present or all of them, and leads the reply through the reward
 * popups into the user model. The reply handler queues or sums what came, OpenObtain shows the
 * queue popup by popup, and OnReceivedDialogClosed ends the chain. The reply is also held in a
 * field until Apply has written it. Apply clears that field, so the reply counts once, whether the
 * popups run to their end or the component is destroyed first.
 */
using System.Globalization;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>
/// Receives one present (its row's button) or every present (<see cref="presentId"/> −1), shows what came, one
/// reward popup at a time or the totals in "Reward_All_Get", then brings the list, the user model and the header
/// in line with the reply.
/// </summary>
public sealed class RewardsReceiveButton : Component
{
    public const string TitleText = "報酬受取";

    /// <summary>Item kinds counted by a receive-all, in <see cref="itemFlag"/> order.</summary>
    public static readonly int[] CountedKinds = [1, 2, 6, 3, 4];

    public MasterTextSelector? topString;
    public MasterTextSelector? ticketString;

    private RewardsScrollView? scrollView;
    private int[] receiveList = [];
    private int presentId;
    private readonly Queue<int> receivedQueue = new();
    /// <summary>
    /// Its length must match CountedKinds, since both are indexed by the same kind number.
    /// </summary>
    private readonly bool[] itemFlag = new bool[5];
    /// <summary>
    /// Filled by the reply and emptied when the announcement popup closes; Apply and
    /// AnnounceNewPresents both read it in between.
    /// </summary>
    private readonly List<APILoginData.PresentList> _presentList = new();
    /// <summary>
    /// Blocks further clicks on this button from the request until the popup chain has ended.
    /// </summary>
    private bool receiving;

    // A reply whose rewards are still being shown, not yet in the user model.
    private APIPresentReceiveData.ResponseData? _unapplied;

    /// <summary>
    /// An id of −1 stands for all presents and sends an empty list; another id sends just that
    /// number.
    /// </summary>
    public void Initialize(RewardsScrollView list, int id)
    {
        scrollView = list;
        receiveList = id == -1 ? [] : [id];
        presentId = id;
    }

    public void OnClickedButton()
    {
        if (scrollView is null || scrollView.Contents.Count == 0 || receiving)
        {
            return;
        }

        receiving = true;
        var request = new APIPresentReceive(new APIPresentReceiveData.RequestData { receive_list = receiveList });
        request.ConnectSuccessHandler = OnReceiveConnectSuccess;
        request.ConnectFailedHandler = _ => request.UndoUnlessRetried(() => receiving = false);
        ConnectionManager.Instance.Request(request);
    }

    public void OnReceiveConnectSuccess(APIPresentReceiveData.ResponseData response)
    {
        receivedQueue.Clear();
        foreach (var present in response.present_list)
        {
            _presentList.Add(RecordCopy.To<APILoginData.PresentList>(present));
        }

        // Stored before any popup opens, so that OnDestroy can still apply the reply if the chain
        // is cut short.
        _unapplied = response;
        if (IsDestroyed)
        {
            // The screen went while the request was on its way: nothing is left to show it on.
            Apply(response);
            return;
        }

        if (presentId != -1)
        {
            foreach (var no in response.received_list)
            {
                receivedQueue.Enqueue(no);
            }

            OpenObtain(response);
            return;
        }

        // Clears the flags left by an earlier receive-all, which would otherwise inflate the count
        // of kinds below.
        Array.Clear(itemFlag);
        var items = new RewardAllGetManager.GetItems();
        foreach (var no in response.received_list)
        {
            var present = Find(no);
            if (present is null)
            {
                continue;
            }

            if (!present.IsItem())
            {
                receivedQueue.Enqueue(no);
                continue;
            }

            // Turns the master type into an index: type 3 gives 3, type 6 gives 2, and a type not
            // in the table or a missing record gives −1, which leaves the present out of the
            // totals.
            var kind = Array.IndexOf(CountedKinds, MasterDataManager.Instance.GetMasterItemData(present.present_id)?.type ?? 0);
            if (kind < 0)
            {
                continue;
            }

            items.Add(kind, present.present_id, present.num);
            itemFlag[kind] = true;
        }

        // The number of different kinds picks the popup: none goes straight to the queue, one
        // opens a normal reward popup with the sum, and two or more open the totals popup.
        var kinds = itemFlag.Count(f => f);
        if (kinds == 0)
        {
            OpenObtain(response);
        }
        else if (kinds == 1)
        {
            // The one counted kind's own id: the last item seen may be of a kind that is counted nowhere.
            var only = Array.IndexOf(itemFlag, true);
            TreasureBoxObtainManager.Open(NewParam(RewardItemFrame.ItemType, items.IdOf(only), items.Total), _ => OpenObtain(response));
        }
        else
        {
            RewardAllGetManager.Open(items, () => OpenObtain(response));
        }

    }

    /// <summary>
    /// Each call opens one popup and returns; closing it calls this method again. Numbers without a
    /// row are skipped, and an empty queue leads to the final step.
    /// </summary>
    public void OpenObtain(APIPresentReceiveData.ResponseData response)
    {
        while (receivedQueue.Count > 0)
        {
            var present = Find(receivedQueue.Dequeue());
            if (present is null)
            {
                continue;
            }

            var param = NewParam(present.present_type, present.present_id, present.num);
            if (present.IsUnit() && HomeUser.Data is { } user)
            {
                var owned = Array.Find(user.unit_list, u => u.unit_id == present.present_id);
                var listed = Array.Find(response.unit_list, u => u.unit_id == present.present_id);
                if (owned is not null)
                {
                    // Taken before the skill point is added, so the animation plays only if this
                    // copy changed the level and the reply lists the unit.
                    var before = owned.skill_level;
                    owned.skill_exp++;
                    owned.skill_level = owned.GetSkillLevel();
                    param.skillLevelUpAnimation = owned.skill_level != before && listed is not null;
                }
                else if (listed is not null)
                {
                    // Added at once so that a second copy later in the queue can be treated as
                    // owned.
                    UserDataManager.Instance.SetUnitInfo(listed.ToLoginUnit());
                }
            }

            TreasureBoxObtainManager.Open(param, _ => OpenObtain(response));
            return;
        }

        OnReceivedDialogClosed(response);
    }

    public void OnReceivedDialogClosed(APIPresentReceiveData.ResponseData response)
    {
        receiving = false;
        var received = response.received_list.ToHashSet();
        // Rows are deleted only here because Find needs them while popups are being prepared.
        scrollView?.DeleteContents(p => received.Contains(p.present_no));
        // False from Apply means that the reply was already applied or that there is no user data;
        // either way nothing is announced.
        if (!Apply(response) || IsDestroyed || _presentList.Count == 0)
        {
            return;
        }

        AnnounceNewPresents();
    }

    /// <summary>A screen left, or a scene loaded, while the rewards were still being shown: the model still takes the reply.</summary>
    protected override void OnDestroy()
    {
        // Only a reply that Apply has not yet taken is applied here, and not when the host itself
        // has been disposed.
        if (_unapplied is { } response && !Host.IsDisposed)
        {
            Apply(response);
        }

        base.OnDestroy();
    }

    // The user model and the header take the reply, once.
    private bool Apply(APIPresentReceiveData.ResponseData response)
    {
        // Accepts only the reply currently held. If OnDestroy has applied it and a popup closes
        // afterwards, the field is null and this second call changes nothing. Without user data
        // the reply stays held.
        if (!ReferenceEquals(_unapplied, response) || HomeUser.Data is not { } user)
        {
            return false;
        }

        // Cleared before the model is written, so a call arriving during the writes cannot apply
        // the reply twice.
        _unapplied = null;
        var received = response.received_list.ToHashSet();
        var model = UserDataManager.Instance;
        model.RemovePresents(received);
        foreach (var item in response.item_list)
        {
            model.SetItemInfo(item.item_id, item.num);
        }

        foreach (var unit in response.unit_list)
        {
            model.SetUnitInfo(unit.ToLoginUnit());
        }

        user.user_info.charge_num = response.crystal.charge_num;
        user.user_info.free_num = response.crystal.free_num;
        user.user_info.silver_num = response.crystal.silver_num;
        // The list is passed on but not cleared, because the announcement still needs its last
        // entry.
        if (_presentList.Count > 0)
        {
            model.AddPresentList(_presentList.ToArray());
        }

        // The pattern rejects both a missing header and one already destroyed, which can happen
        // when this runs while a scene is going away.
        if (MainManager.Instance is { IsDestroyed: false } main)
        {
            main.UpdateCoinInfo();
            main.UpdatePresentBadge();
        }

        return true;
    }

    /// <summary>
    /// Needs at least one new present, since it names the last one; the caller checks that. With no
    /// message text the popup shows the bare name.
    /// </summary>
    private void AnnounceNewPresents()
    {
        var format = ticketString?.GetString() ?? "{0}";
        var name = _presentList[^1].GetItemName();
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, format, name);
        }
        catch (FormatException)
        {
            text = format;
        }

        // Closing clears the list, so a later reply does not add these presents again, then
        // reloads the present box if a transition effect is found.
        PopupConfirmManager.CreateClosePopup(text, () =>
        {
            _presentList.Clear();
            if (SceneObject.FindWithTag(TagName.Transition)?.GetComponent<TransitionBase>() is { } effect)
            {
                TransitionManager.Instance.TransitionMainScene(effect, SceneName.Rewards);
            }
        });
    }

    /// <summary>
    /// Looks among the list's rows and gives null when the list is unset or the number has no row.
    /// </summary>
    private APILoginData.PresentList? Find(int presentNo) =>
        scrollView?.Contents.FirstOrDefault(p => p.present_no == presentNo);

    private TreasureBoxObtainManager.OpenParam NewParam(int type, int id, int num) => new()
    {
        titleText = TitleText,
        topText = topString?.GetString() ?? string.Empty,
        bottomText = string.Empty,
        itemId = id,
        itemType = type,
        num = num,
        isRightAway = false,
    };
}
