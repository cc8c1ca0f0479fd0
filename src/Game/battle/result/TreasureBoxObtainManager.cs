using System.Runtime.CompilerServices;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle.result;

/// <summary>
/// The reward popup "Treasure_Box_Obtain": a box won, a box to open now or discard, or one item or unit received.
/// Its content comes in an <see cref="OpenParam"/>; the open and discard buttons answer with a
/// <see cref="TreasureBoxObtainResult"/> handed back through <see cref="DataMessenger"/>.
/// </summary>
public class TreasureBoxObtainManager : Component
{
    /// <summary>The item that pays for opening a box at once: the crystal.</summary>
    public const int OpenPriceItemId = 2001;

    /// <summary>The shop type of the product that prices opening a box at once.</summary>
    public const int OpenPriceShopType = 3;

    public const string BoxAnimationState = "Treasure_Box";

    public SceneObject? getRoot;
    public SceneObject? openRoot;
    public Image? treasureBoxImage;
    public Image? backgroundImage;
    public Image? unitImage;
    public RewardItemFrame? rewardItemFrame;
    public Animator? treasureBoxAnimator;
    public TreasureBoxObtainBuyButton? buyButton;
    public Label? titleText;
    public Label? topText;
    public Label? bottomText;
    public SceneObject? skillLevelUpObject;

    // The message of each popup opened through Open, by its popup entry.
    private static readonly ConditionalWeakTable<TransitionManager.PopupInfo, OpenParam> Params = new();

    private bool _answered;
    private DataMessenger? _answer;

    public enum TreasureBoxObtainResult
    {
        Normal = 0,
        Open = 1,
        Discard = 2,
    }

    /// <summary>The message received at start; an empty one when none was handed over.</summary>
    public OpenParam Param { get; private set; } = new();

    /// <summary>
    /// Opens the popup with <paramref name="param"/>; <paramref name="onClose"/> gets the button chosen
    /// (<see cref="TreasureBoxObtainResult.Normal"/> when neither open nor discard was pressed). Answers left over
    /// from an earlier popup are dropped first, so they can never reach this one; the message is tied to this very
    /// popup, so popups opened one right after the other each show their own.
    /// </summary>
    public static void Open(OpenParam param, Action<TreasureBoxObtainResult>? onClose)
    {
        ArgumentNullException.ThrowIfNull(param);
        DropStale();
        var transition = TransitionManager.Instance;
        var queued = transition.OpenPopupQueue.Count;
        var top = transition.PopupStack.Count > 0 ? transition.PopupStack.Peek() : null;
        transition.LoadPopupScene(SceneName.Treasure_Box_Obtain, null, _ =>
        {
            var result = TakeResult();
            onClose?.Invoke(result);
        });
        var entry = transition.OpenPopupQueue.Count > queued ? transition.OpenPopupQueue.Last()
            : transition.PopupStack.Count > 0 && transition.PopupStack.Peek() != top ? transition.PopupStack.Peek()
            : null;
        if (entry is not null)
        {
            Params.AddOrUpdate(entry, param);
        }
    }

    /// <summary>Takes the answer of the popup just closed: <see cref="TreasureBoxObtainResult.Normal"/> when there is none.</summary>
    internal static TreasureBoxObtainResult TakeResult() => DataMessenger.GetMessage<TreasureBoxObtainResult>();

    /// <summary>Drops any answer that no opener has taken.</summary>
    public static void DropStale()
    {
        foreach (var obj in SceneObject.FindAllWithTag(TagName.Messenger))
        {
            if (obj.GetComponent<DataMessenger>() is { } holder && holder.IsAlive() && holder.Peek() is TreasureBoxObtainResult)
            {
                PopupAnswerHolder.Drop(holder);
            }
        }
    }

    /// <summary>The shop row that prices opening a box at once: the first of shop type 3, in table order.</summary>
    public static MasterShopPurchaseData.Param? OpenPriceRow()
    {
        var rows = MasterDataManager.Instance.MasterShopPurchaseDataDictionary;
        return rows?.Values.FirstOrDefault(r => r.shop_type == OpenPriceShopType);
    }

    /// <summary>
    /// A button of the popup: 0 close, 1 open, 2 discard. Ignored while a transition holds the lock and after
    /// the first answer, so a double tap never answers twice; open is ignored while the buy button is off.
    /// </summary>
    public void OnClickedButton(int num)
    {
        var transition = TransitionManager.Instance;
        if (_answered || transition.IsTransition)
        {
            return;
        }

        if (num == (int)TreasureBoxObtainResult.Open && buyButton is { IsUsable: false })
        {
            return;
        }

        _answered = true;
        if (num != 0)
        {
            // The answer is for this popup's opener only: whatever its close callback did not take goes with it.
            _answer = PopupAnswerHolder.HandOver((TreasureBoxObtainResult)num, transition);
        }

        transition.ClosePopupScene();
    }

    protected override void OnStart()
    {
        var entry = TransitionManager.Instance.PopupStack.FirstOrDefault(e => e.Scene == SceneObject.Scene);
        var param = entry is not null && Params.TryGetValue(entry, out var own) ? own : DataMessenger.GetMessage<OpenParam>();
        if (param is null)
        {
            EngineLog.Warning("The reward popup opened without its message; it shows nothing.");
            param = new OpenParam();
        }

        Param = param;
        getRoot?.SetActive(!param.isRightAway);
        openRoot?.SetActive(param.isRightAway);
        if (param.isRightAway && buyButton is not null)
        {
            var price = OpenPriceRow();
            if (price is null)
            {
                EngineLog.Warning("No shop row prices opening a box at once; the buy button stays off.");
            }

            buyButton.Initialize(OpenPriceItemId, price?.price ?? int.MaxValue);
        }

        SetText(titleText, param.titleText);
        SetText(topText, param.topText);
        SetText(bottomText, param.bottomText);

        var isReward = param.itemId != 0;
        if (treasureBoxAnimator is not null)
        {
            treasureBoxAnimator.Enabled = !isReward;
            if (!isReward)
            {
                treasureBoxAnimator.Play(BoxAnimationState, 0, 0f);
            }
        }

        treasureBoxImage?.SceneObject.SetActive(!isReward);
        rewardItemFrame?.SceneObject.SetActive(isReward);
        if (isReward)
        {
            rewardItemFrame?.Initialize(param.itemType, param.itemId, param.num, param.topText);
        }

        skillLevelUpObject?.SetActive(param.skillLevelUpAnimation);
    }

    protected override void OnDestroy() => DropUnread();

    private void DropUnread()
    {
        PopupAnswerHolder.Drop(_answer);
        _answer = null;
    }

    private static void SetText(Label? label, string? text)
    {
        if (label is not null)
        {
            label.Text = text ?? string.Empty;
        }
    }

    /// <summary>What the popup shows, handed over through <see cref="DataMessenger"/>.</summary>
    public sealed class OpenParam
    {
        /// <summary>The box must be opened now (paid) or discarded: the open layout with the buy button.</summary>
        public bool isRightAway;

        /// <summary>The reward's id; 0 shows the box picture instead of a reward icon.</summary>
        public int itemId;

        /// <summary>1 item, 2 unit, anything else no picture.</summary>
        public int itemType;
        public int num;
        public string titleText = string.Empty;

        /// <summary>Also the name format of the reward icon.</summary>
        public string topText = string.Empty;
        public string bottomText = string.Empty;
        public bool skillLevelUpAnimation;
    }
}
