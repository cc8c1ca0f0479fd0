/*
 * Runs one box slot of the home screen through its states. Initialize takes the box record and
 * picks a state; from there a tap asks to start the countdown, to pay during it or to open for
 * free after it, and the server's replies move the slot on. Draw changes state, sprites and button
 * together. The slots share UserDataManager's OpenTreasureBoxId, 0 when no box counts, and
 * OnChangedTreasureBoxId blocks or frees this slot by it. The countdown listener and that
 * subscription are both taken back when the box is opened or the component destroyed.
 */
using System.Globalization;
using System.Text;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>
/// One box slot: a box waits, counts down after <c>treasure/set</c>, and opens for free once its time has
/// passed or at once for crystals; its presents are shown one reward popup at a time. At most one box counts.
/// </summary>
public class HomeTreasureBox : Component
{
    /// <summary>The shop type of the price of opening a counting box at once.</summary>
    public const int OpenNowShopType = 3;
    public const string MinutesFormat = "{0}分";
    /// <summary>
    /// Parsed once, because the countdown writes this text on its updates.
    /// </summary>
    private static readonly CompositeFormat MinutesFormatParsed = CompositeFormat.Parse(MinutesFormat);
    public const string SecondsFormat = "{0}秒";
    private static readonly CompositeFormat SecondsFormatParsed = CompositeFormat.Parse(SecondsFormat);
    public const string DoneText = "完了";

    public Image? backgroundImage;
    public Image? treasureBoxImage;
    public SceneObject? tapBalloonImage;
    public Label? openTimeText;
    public SceneObject? openWaitAnimation;
    public SceneObject? effectObject;
    public Animator? effectAnimator;
    public Button? button;
    public NeedBuyCrystal? needBuyCrystal;
    public Sprite? noneBackgroundSprite;
    public Sprite? existBackgroundSprite;
    public Sprite? noneTreasureBoxSprite;
    public Sprite? existTreasureBoxSprite;
    public Sprite? openTreasureBoxSprite;
    public MasterTextSelector? confirmText;
    public MasterTextSelector? titleText;
    public MasterTextSelector? topText;
    public MasterTextSelector? bottomText;
    public MasterTextSelector? errorText;
    /// <summary>
    /// Goes into the confirm and title texts; requests name the box by treasure.id instead.
    /// </summary>
    public int treasureBoxNumber;

    /// <summary>
    /// Null means an empty slot, and the handlers for taps, ticks and replies then return early.
    /// </summary>
    public APILoginData.TreasureList? treasure;
    public State currentState;
    public readonly Queue<HomeReward> rewardQueue = new();

    /// <summary>
    /// Kept after the first countdown so that StopCountdown hands back the delegate that was added;
    /// null until then.
    /// </summary>
    private Action? countdown;
    private Action<int>? changed;

    /// <summary>
    /// Wait, EffectWait and NoBalloon are drawn differently, but a tap handles them alike and
    /// decides by OpenTreasureBoxId.
    /// </summary>
    public enum State
    {
        None = 0,
        Wait = 1,
        EffectWait = 2,
        NoBalloon = 3,
        OpenWait = 4,
        CanOpen = 5,
    }

    /// <summary>
    /// May be called again: the Contains check keeps the subscription single. A null box redraws
    /// the slot as empty, and a countdown still running stops itself at its next tick.
    /// </summary>
    public void Initialize(APILoginData.TreasureList? treasure, bool isNew = false)
    {
        this.treasure = treasure;
        if (treasure is null)
        {
            Draw(State.None, false);
            return;
        }

        var model = UserDataManager.Instance;
        changed ??= OnChangedTreasureBoxId;
        if (!model.OnChangeTreasureBoxId.Contains(changed))
        {
            model.OnChangeTreasureBoxId.Add(changed);
        }

        // A box whose time has already passed also starts in OpenWait; its first tick turns it to
        // CanOpen.
        if (treasure.set_flag)
        {
            StartCountdown();
            return;
        }

        var opening = model.OpenTreasureBoxId;
        // With OpenTreasureBoxId 7 a new box gets EffectWait with balloon and button off, an older
        // one NoBalloon; with 0 both get a balloon and a live button.
        Draw(isNew ? State.EffectWait : opening != 0 ? State.NoBalloon : State.Wait, opening == 0);
    }

    /// <summary>
    /// Balloon and button follow isBalloon first, then the last switch overrides them for None and
    /// NoBalloon, so the argument has no lasting effect in those two states.
    /// </summary>
    public void Draw(State state, bool isBalloon)
    {
        tapBalloonImage?.SetActive(isBalloon);
        SetButton(isBalloon);
        currentState = state;
        openWaitAnimation?.SetActive(false);
        // EffectWait puts the empty background sprite into the box image too, so the effect plays
        // without a box in view.
        var (background, box, time, effect) = state switch
        {
            State.None => (noneBackgroundSprite, noneTreasureBoxSprite, false, false),
            State.EffectWait => (noneBackgroundSprite, noneBackgroundSprite, false, true),
            State.OpenWait => (existBackgroundSprite, existTreasureBoxSprite, true, false),
            State.CanOpen => (existBackgroundSprite, openTreasureBoxSprite, true, false),
            _ => (existBackgroundSprite, existTreasureBoxSprite, false, false),
        };
        if (backgroundImage is not null)
        {
            backgroundImage.Sprite = background;
        }

        if (treasureBoxImage is not null)
        {
            treasureBoxImage.Sprite = box;
        }

        openTimeText?.SceneObject.SetActive(time);
        effectObject?.SetActive(effect);
        if (effectAnimator is not null)
        {
            effectAnimator.Enabled = effect;
        }

        switch (state)
        {
            case State.None:
                tapBalloonImage?.SetActive(false);
                SetButton(false);
                break;
            case State.NoBalloon:
                tapBalloonImage?.SetActive(false);
                // The button stays live without a balloon, so a tap can still bring up the
                // errorText popup.
                SetButton(true);
                break;
            case State.OpenWait:
                openWaitAnimation?.SetActive(true);
                break;
        }
    }

    /// <summary>
    /// Serves both a box found counting by Initialize and one just granted by the set reply.
    /// Publishing the id leaves this slot usable, since the id is its own.
    /// </summary>
    public void StartCountdown()
    {
        Draw(State.OpenWait, true);
        UpdateManager.Instance.AddListener(countdown ??= CountdownUpdate);
        if (treasure is not null)
        {
            UserDataManager.Instance.OpenTreasureBoxId = treasure.id;
        }
    }

    public void CountdownUpdate()
    {
        if (IsDestroyed || treasure is null)
        {
            StopCountdown();
            return;
        }

        var span = TimeLeft(treasure);
        if (openTimeText is not null)
        {
            openTimeText.Text = TimeText(span);
        }

        // At exactly zero the text already reads done, but the slot stays in OpenWait until a
        // later tick. OpenTreasureBoxId is left set, so no other box can start before this one is
        // opened.
        if (span < TimeSpan.Zero)
        {
            Draw(State.CanOpen, true);
            StopCountdown();
        }
    }

    /// <summary>The time until the box opens; an opening time that cannot be read counts as passed, so the box
    /// is offered for free and the server, which holds the real time, decides.</summary>
    public TimeSpan TimeLeft(APILoginData.TreasureList box) =>
        ServerDate.TryParse(box.open_date_time, out var open) ? open - Host.LocalClock.Now : TimeSpan.FromTicks(-1);

    /// <summary>The time left as the slot writes it: whole minutes, then seconds, then done.</summary>
    public static string TimeText(TimeSpan span)
    {
        // TotalMinutes does not wrap at the hour: 90 minutes 30 seconds gives "90分", 59.9 seconds
        // gives "59秒" and half a second "0秒".
        if (span >= TimeSpan.FromMinutes(1))
        {
            return string.Format(CultureInfo.InvariantCulture, MinutesFormatParsed, (long)span.TotalMinutes);
        }

        return span > TimeSpan.Zero ? string.Format(CultureInfo.InvariantCulture, SecondsFormatParsed, span.Seconds) : DoneText;
    }

    /// <summary>
    /// If box 7 starts counting, the slot holding box 5 loses its button and balloon while slot 7
    /// keeps them; id 0 gives them back to each slot that holds a box.
    /// </summary>
    public void OnChangedTreasureBoxId(int id)
    {
        if (effectAnimator is not null)
        {
            effectAnimator.Enabled = false;
        }

        if (currentState == State.None || treasure is null)
        {
            return;
        }

        var usable = id == 0 || id == treasure.id;
        SetButton(usable);
        tapBalloonImage?.SetActive(usable);
    }

    public void OnClickButton()
    {
        if (treasure is null || TransitionManager.Instance.IsTransition)
        {
            return;
        }

        switch (currentState)
        {
            case State.OpenWait:
                // The callback's argument is dropped because the player's answer is read from
                // DataMessenger in OnOpenAnswered.
                TransitionManager.Instance.LoadPopupScene(SceneName.Treasure_Box_Open, null, _ => OnOpenAnswered());
                break;
            case State.CanOpen:
                SendOpen(0);
                break;
            default:
                // Checked at the tap, not by state, as another box may have started counting since
                // this slot was drawn.
                if (UserDataManager.Instance.OpenTreasureBoxId != 0)
                {
                    PopupConfirmManager.CreateClosePopup(errorText?.GetString() ?? string.Empty, () => { });
                    break;
                }

                var format = confirmText?.GetString() ?? "{0}";
                var text = string.Format(CultureInfo.InvariantCulture, format, StringHelper.NumberToChineseNumber(treasureBoxNumber));
                PopupConfirmManager.CreateConfirmPopup(text, PopupConfirmManager.ConfirmTitleString, SendSet, () => { });
                break;
        }
    }

    /// <summary>
    /// Uses the entry with this box's id; if the reply lists none, the slot stays as it was. The
    /// opening time is stored before StartCountdown because the ticks read it through TimeLeft.
    /// </summary>
    public void OnTreasureSetSuccess(APITreasureSetData.ResponseData reply)
    {
        if (treasure is null)
        {
            return;
        }

        foreach (var entry in reply.treasure_list)
        {
            if (entry.id == treasure.id)
            {
                treasure.open_date_time = entry.open_date_time;
                treasure.set_flag = true;
                StartCountdown();
            }
        }
    }

    public void OnTreasureOpenSuccess(APITreasureOpenData.ResponseData reply)
    {
        var model = UserDataManager.Instance;
        var user = HomeUser.Data;
        if (treasure is null || user is null)
        {
            return;
        }

        var opened = treasure;
        // Drops the box by reference or by id, so a copy of the record with the same id goes too.
        user.treasure_list = Array.FindAll(user.treasure_list, b => !ReferenceEquals(b, opened) && b.id != opened.id);
        model.OpenTreasureBoxId = 0;
        // Balances are taken from the reply, not computed from the price, so free and paid
        // openings share this path.
        user.user_info.silver_num = reply.crystal.silver_num;
        user.user_info.free_num = reply.crystal.free_num;
        user.user_info.charge_num = reply.crystal.charge_num;
        var number = StringHelper.NumberToChineseNumber(treasureBoxNumber);
        var title = string.Format(CultureInfo.InvariantCulture, titleText?.GetString() ?? "{0}", number);
        var top = topText?.GetString() ?? string.Empty;
        var bottom = bottomText?.GetString() ?? string.Empty;
        foreach (var present in reply.present_list)
        {
            rewardQueue.Enqueue(HomeRewards.Of(present, title, top, bottom));
        }

        model.AddPresentList([.. reply.present_list]);
        MainManager.Instance?.UpdateCoinInfo();
        Draw(State.None, false);
        // Without an Opener the rewards call back at once and the whole queue empties inside this
        // call, so the slot is drawn empty beforehand.
        OpenNextRewardPopup();
        treasure = null;
        Unsubscribe();
        StopCountdown();
    }

    /// <summary>
    /// Passes itself as the close action, so closing one popup opens the next: with three presents
    /// the fourth call finds the queue empty and ends the chain.
    /// </summary>
    public void OpenNextRewardPopup()
    {
        if (rewardQueue.Count > 0)
        {
            HomeRewardPopup.Open(rewardQueue.Dequeue(), OpenNextRewardPopup);
        }
    }

    protected override void OnDestroy()
    {
        StopCountdown();
        Unsubscribe();
    }

    private void OnOpenAnswered()
    {
        // Only this popup's own answer counts: a yes left behind by another popup never spends crystals.
        var answer = DataMessenger.GetMessage<TreasureOpenManager.Answer>();
        if (answer is not { open: true } || treasure is null)
        {
            return;
        }

        // The answer is judged by the box as it is now: one whose time passed while the popup was up opens free.
        if (currentState == State.CanOpen || TimeLeft(treasure) < TimeSpan.Zero)
        {
            // Redraws the slot as CanOpen in case the tick has not done so yet, before the free
            // request goes out.
            CountdownUpdate();
            SendOpen(0);
            return;
        }

        if (currentState != State.OpenWait)
        {
            return;
        }

        var price = HomeUser.ShopRow(OpenNowShopType);
        if (price is null)
        {
            PopupConfirmManager.CreateClosePopup(TreasureOpenManager.UnavailableMessage, () => { });
            return;
        }

        // A balance equal to the price is enough: at a price of 30, 30 crystals go on and 29 open
        // the dialog.
        if (HomeUser.Crystals < price.price)
        {
            needBuyCrystal?.OpenDialog();
            return;
        }

        SendOpen(1);
    }

    private void SendSet()
    {
        if (treasure is null)
        {
            return;
        }

        var request = new APITreasureSet(new APITreasureSetData.RequestData { treasure_id = treasure.id });
        request.ConnectSuccessHandler = OnTreasureSetSuccess;
        ConnectionManager.Instance.Request(request);
    }

    /// <summary>
    /// The flag is 0 for a free opening and 1 for one paid in crystals. Slot and balances stay
    /// unchanged until the success handler runs.
    /// </summary>
    private void SendOpen(int openFlag)
    {
        if (treasure is null)
        {
            return;
        }

        var request = new APITreasureOpen(new APITreasureOpenData.RequestData { treasure_id = treasure.id, open_flag = openFlag });
        request.ConnectSuccessHandler = OnTreasureOpenSuccess;
        ConnectionManager.Instance.Request(request);
    }

    private void SetButton(bool enable)
    {
        if (button is not null)
        {
            button.Interactable = enable;
        }
    }

    /// <summary>
    /// Reached from the tick, the open reply and destruction, so it can run more than once for a
    /// box, or with a null countdown if none ever started.
    /// </summary>
    private void StopCountdown()
    {
        UpdateManager.StopListening(countdown);
    }

    private void Unsubscribe()
    {
        // The existence check keeps destruction from asking for a UserDataManager that is no
        // longer there.
        if (changed is not null && UserDataManager.IsExistInstance)
        {
            UserDataManager.Instance.OnChangeTreasureBoxId.Remove(changed);
        }
    }
}
