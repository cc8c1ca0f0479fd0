/*
 * Runs the present box: the list with its rows, the buttons that receive presents and the popup
 * with the totals. A click sends a request; the reply queues present numbers and, for a
 * receive-all, sums the counted items by kind. Popups then follow one another through their close
 * callbacks until the queue is empty, and only then are the rows deleted and the user model
 * updated. That order matters because received presents are looked up among the rows still in the
 * list. The totals reach their popup through a pending value that is set before the scene loads
 * and taken when it starts.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The present box's list: every present the player holds, in the user model's order.</summary>
public sealed class RewardsScrollView : ListScrollView<APILoginData.PresentList>
{
    public RewardsReceiveButton? allReceiveButton;
    public RewardsAllReceiveSprite? allReceiveSprite;

    /// <summary>
    /// Runs as an iterator, so the code after the loop is reached only when the caller has
    /// enumerated past the last present.
    /// </summary>
    protected override IEnumerable<APILoginData.PresentList?> AddContentTask(int existCount)
    {
        // A present past its end date would be refused by the server: it is not offered.
        var now = Host.LocalClock.Now;
        // The loop walks a copy, so a change to the model's array between two yields does not
        // alter this pass. Without user data it yields nothing.
        foreach (var present in HomeUser.Data?.present_list.ToArray() ?? [])
        {
            // A present whose end date cannot be parsed is kept, as is one that ends exactly now.
            if (!ServerDate.TryParse(present.present_end_at, out var end) || end >= now)
            {
                yield return present;
            }
        }

        // Passing −1 makes this button receive everything. The direct call after it covers a box
        // that is empty from the start, where no row could be deleted to trigger the check.
        allReceiveButton?.Initialize(this, -1);
        OnContentDeleted(Contents);
    }

    protected override void OnContentDeleted(IReadOnlyList<APILoginData.PresentList> remaining)
    {
        if (remaining.Count == 0)
        {
            allReceiveSprite?.Disable();
        }
    }
}

/// <summary>One present's row: its reward icon, description, end date and receive button.</summary>
public sealed class RewardsContent : Component, IListScrollContent<APILoginData.PresentList>
{
    public RewardItemFrame? rewardFrame;
    public Label? descriptionText;
    public Label? receiveLimitText;
    public RewardsReceiveButton? button;

    /// <summary>
    /// The scroll view must be a RewardsScrollView when a button is set, or the cast throws. The
    /// end date is shown exactly as the data holds it, without parsing.
    /// </summary>
    public void Initialize(ListScrollView<APILoginData.PresentList> scrollView, APILoginData.PresentList initData, int index)
    {
        rewardFrame?.Initialize(initData.present_type, initData.present_id, initData.num, "{0}");
        if (descriptionText is not null)
        {
            descriptionText.Text = initData.description;
        }

        if (receiveLimitText is not null)
        {
            receiveLimitText.Text = initData.present_end_at;
        }

        button?.Initialize((RewardsScrollView)scrollView, initData.present_no);
    }
}

/// <summary>The all-receive button's finished look once the box is empty.</summary>
public sealed class RewardsAllReceiveSprite : Component
{
    public Button? button;
    public Image? backgroundImage;
    public Image? receiveImage;
    public Sprite? background;
    public Sprite? receive;

    /// <summary>
    /// Each part is optional and is skipped when unset. Nothing in this class turns the button back
    /// on.
    /// </summary>
    public void Disable()
    {
        if (backgroundImage is not null)
        {
            backgroundImage.Sprite = background;
        }

        if (receiveImage is not null)
        {
            receiveImage.Sprite = receive;
        }

        if (button is not null)
        {
            button.Interactable = false;
        }
    }
}

public static class RewardsUnitDataExtension
{
    public static APILoginData.UnitList ToLoginUnit(this APIPresentReceiveData.UnitList unit) => RecordCopy.To<APILoginData.UnitList>(unit);
}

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
    /// <summary>
    /// Present numbers sent with the request: one for a row's button, none for receive-all.
    /// </summary>
    private int[] receiveList = [];
    private int presentId;
    /// <summary>
    /// Present numbers still waiting for their own popup; OpenObtain takes them from here in reply
    /// order.
    /// </summary>
    private readonly Queue<int> receivedQueue = new();
    /// <summary>
    /// One slot for each entry of CountedKinds, so the two lengths must change together.
    /// </summary>
    private readonly bool[] itemFlag = new bool[5];
    /// <summary>
    /// New presents that came with the reply, kept until the player closes the popup announcing
    /// them.
    /// </summary>
    private readonly List<APILoginData.PresentList> _presentList = new();
    /// <summary>
    /// True from the click until the last popup has closed, so a second click in between sends
    /// nothing.
    /// </summary>
    private bool receiving;

    /// <summary>
    /// Must run before a click can have any effect, since a click without a list is ignored. For
    /// example, id 57 gives the list [57], while −1 gives an empty one.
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
        // The reset is handed to the request as a callback and not run directly, so a failure does
        // not by itself release the button.
        request.ConnectFailedHandler = _ => request.UndoUnlessRetried(() => receiving = false);
        ConnectionManager.Instance.Request(request);
    }

    /// <summary>
    /// A single receive goes straight to the popup queue. A receive-all splits the reply: counted
    /// items are summed for one popup, and presents that are not items are queued to follow it.
    /// </summary>
    public void OnReceiveConnectSuccess(APIPresentReceiveData.ResponseData response)
    {
        receivedQueue.Clear();
        foreach (var present in response.present_list)
        {
            _presentList.Add(RecordCopy.To<APILoginData.PresentList>(present));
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

        // The flags are a field reused by each reply; without clearing, kinds from an earlier
        // receive-all would be counted again.
        Array.Clear(itemFlag);
        var items = new RewardAllGetManager.GetItems();
        foreach (var no in response.received_list)
        {
            var present = Find(no);
            // A number with no row in the list gets no popup, but it is still removed from the
            // user model at the end.
            if (present is null)
            {
                continue;
            }

            if (!present.IsItem())
            {
                receivedQueue.Enqueue(no);
                continue;
            }

            // The position in CountedKinds is the kind number that GetItems uses: master type 6
            // sits at index 2 and so counts as a level-up ticket. A missing master record gives
            // type 0, which is not in the table, so the result is −1.
            var kind = Array.IndexOf(CountedKinds, MasterDataManager.Instance.GetMasterItemData(present.present_id)?.type ?? 0);
            // Other item types are left out of the totals and get no popup; their new amounts can
            // still reach the model through the reply's item list.
            if (kind < 0)
            {
                continue;
            }

            items.Add(kind, present.present_id, present.num);
            itemFlag[kind] = true;
        }

        // Counts kinds, not presents. Crystal presents of 5 and 10 make one kind and open a single
        // popup with 15, where Total equals that kind's sum because the others are zero. Crystals
        // and coins together make two kinds and open the totals popup. With none, the queue starts
        // at once.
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
    /// Shows at most one popup per call. Its close callback calls this method again, so the queue
    /// drains one popup at a time, and the call that finds it empty finishes the receive.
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
                // For a unit already owned, the model's copy gains one skill point per present, so
                // several copies in one reply build on each other and each popup compares with the
                // level left by the one before.
                var owned = Array.Find(user.unit_list, u => u.unit_id == present.present_id);
                var listed = Array.Find(response.unit_list, u => u.unit_id == present.present_id);
                if (owned is not null)
                {
                    // The old level has to be read before the recalculation, since it decides
                    // whether this popup plays the level-up animation.
                    var before = owned.skill_level;
                    owned.skill_exp++;
                    owned.skill_level = owned.GetSkillLevel();
                    param.skillLevelUpAnimation = owned.skill_level != before && listed is not null;
                }
                else if (listed is not null)
                {
                    // A new unit goes into the model now and not at the end, so that a further
                    // copy in the same queue can be met as an owned unit.
                    UserDataManager.Instance.SetUnitInfo(listed.ToLoginUnit());
                }
            }

            TreasureBoxObtainManager.Open(param, _ => OpenObtain(response));
            return;
        }

        OnReceivedDialogClosed(response);
    }

    /// <summary>
    /// Last step of a receive, reached once the queue is empty. It releases the button, deletes the
    /// rows and then carries the reply into the user model.
    /// </summary>
    public void OnReceivedDialogClosed(APIPresentReceiveData.ResponseData response)
    {
        receiving = false;
        var received = response.received_list.ToHashSet();
        // Comes before the user data check, so the rows go even when there is no user model to
        // update.
        scrollView?.DeleteContents(p => received.Contains(p.present_no));
        if (HomeUser.Data is not { } user)
        {
            return;
        }

        var model = UserDataManager.Instance;
        user.present_list = user.present_list.Where(p => !received.Contains(p.present_no)).ToArray();
        foreach (var item in response.item_list)
        {
            model.SetItemInfo(item.item_id, item.num);
        }

        // Runs after the popups, so the units listed in the reply are passed to the model later
        // than the skill points added while showing them.
        foreach (var unit in response.unit_list)
        {
            model.SetUnitInfo(unit.ToLoginUnit());
        }

        user.user_info.charge_num = response.crystal.charge_num;
        user.user_info.free_num = response.crystal.free_num;
        user.user_info.silver_num = response.crystal.silver_num;
        if (_presentList.Count > 0)
        {
            model.AddPresentList(_presentList.ToArray());
        }

        // The header is refreshed after the model writes, so that it works from the new amounts
        // and present list.
        if (MainManager.Instance is { } main)
        {
            main.UpdateCoinInfo();
            main.UpdatePresentBadge();
        }

        if (_presentList.Count == 0)
        {
            return;
        }

        var format = ticketString?.GetString() ?? "{0}";
        // The announcement names only the last new present, even when several came. The early
        // return above guarantees there is one.
        var name = _presentList[^1].GetItemName();
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, format, name);
        }
        catch (FormatException)
        {
            // A text with broken placeholders is shown unformatted, so a bad message does not stop
            // the receive.
            text = format;
        }

        PopupConfirmManager.CreateClosePopup(text, () =>
        {
            // The new presents are forgotten only on closing, so the next reply does not add them
            // to the model again. Moving to the same scene then builds the list afresh, provided a
            // transition effect is found.
            _presentList.Clear();
            if (SceneObject.FindWithTag(TagName.Transition)?.GetComponent<TransitionBase>() is { } effect)
            {
                TransitionManager.Instance.TransitionMainScene(effect, SceneName.Rewards);
            }
        });
    }

    /// <summary>
    /// Searches the rows, not the user model, which is why rows must stay until the last popup has
    /// been prepared. Without a list or a match it gives null.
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

/// <summary>The popup "Reward_All_Get": the totals of a receive-all that brought several kinds of items.</summary>
public sealed class RewardAllGetManager : Component
{
    public const int ITEM_TYPE = 1;

    /// <summary>
    /// Carries the totals from the static Open to the component that the loaded scene creates,
    /// which cannot be given them directly.
    /// </summary>
    private static GetItems? pending
    {
        get => PendingOfHost.Value;
        set => PendingOfHost.Value = value;
    }

    private static readonly HostLocal<GetItems?> PendingOfHost = new((GetItems?)null);

    public Label? skillTicket;
    public Label? gachaTicket;
    public Label? levelTicket;
    public Label? crystal;
    public Label? coin;
    public SceneObject? skillTicketRoot;
    public SceneObject? gachaTicketRoot;
    public SceneObject? levelTicketRoot;
    public SceneObject? crystalRoot;
    public SceneObject? coinRoot;

    public GetItems Items { get; private set; } = new();

    /// <summary>Opens the popup with the totals and calls <paramref name="closed"/> once it has closed.</summary>
    public static void Open(GetItems items, Action closed)
    {
        ArgumentNullException.ThrowIfNull(items);
        // Must be set before the load starts, because OnStart reads it.
        pending = items;
        TransitionManager.Instance.LoadPopupScene(SceneName.Reward_All_Get, null, _ => closed());
    }

    protected override void OnStart()
    {
        // The pending totals are taken and cleared together, so a popup started without Open shows
        // zeros and not the previous totals.
        Items = pending ?? new GetItems();
        pending = null;
        Show(gachaTicket, gachaTicketRoot, Items.gachaTicketNum, Items.gachaTicketId, "0");
        Show(skillTicket, skillTicketRoot, Items.skillTicketNum, Items.skillTicketId, "0");
        Show(levelTicket, levelTicketRoot, Items.levelTicketNum, Items.levelTicketId, "0");
        // Crystals and coins are grouped by thousands and tickets are not: 12345 reads "12,345"
        // here and "12345" above.
        Show(crystal, crystalRoot, Items.crystalNum, Items.crystalId, "#,0");
        Show(coin, coinRoot, Items.coinNum, Items.coinId, "#,0");
    }

    /// <summary>
    /// A kind with a total of zero has its whole root hidden, and its icon is not initialised
    /// because no id was recorded for it.
    /// </summary>
    private static void Show(Label? text, SceneObject? root, int total, int id, string format)
    {
        if (text is not null)
        {
            text.Text = total.ToString(format, CultureInfo.InvariantCulture);
        }

        if (root is null)
        {
            return;
        }

        if (total != 0)
        {
            root.GetComponent<RewardItemFrame>()?.Initialize(ITEM_TYPE, id, total, "{0}");
        }

        root.SetActive(total != 0);
    }

    /// <summary>The totals of one receive-all, by kind.</summary>
    public sealed class GetItems
    {
        public int skillTicketNum;
        public int gachaTicketNum;
        public int levelTicketNum;
        public int crystalNum;
        public int coinNum;
        public int skillTicketId;
        public int gachaTicketId;
        public int levelTicketId;
        public int crystalId;
        public int coinId;

        public int Total => skillTicketNum + gachaTicketNum + levelTicketNum + crystalNum + coinNum;

        /// <summary>Adds to a kind, in the order gacha ticket, skill ticket, level-up ticket, crystal, coin.</summary>
        public void Add(int kind, int id, int num)
        {
            // A sum beyond the int range throws instead of wrapping to a wrong total. Amounts add
            // up but the id is overwritten, so after ids 10 and 11 of one kind the icon uses 11. A
            // kind outside 0 to 4 changes nothing.
            checked
            {
                switch (kind)
                {
                    case 0: gachaTicketNum += num; gachaTicketId = id; break;
                    case 1: skillTicketNum += num; skillTicketId = id; break;
                    case 2: levelTicketNum += num; levelTicketId = id; break;
                    case 3: crystalNum += num; crystalId = id; break;
                    case 4: coinNum += num; coinId = id; break;
                }
            }
        }

        /// <summary>
        /// Must keep the same numbering as Add. A kind that received nothing gives 0, as does an
        /// unknown one.
        /// </summary>
        public int IdOf(int kind) => kind switch
        {
            0 => gachaTicketId,
            1 => skillTicketId,
            2 => levelTicketId,
            3 => crystalId,
            4 => coinId,
            _ => 0,
        };
    }
}
