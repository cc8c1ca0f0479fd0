/*
 * Shows how much of each of five item kinds a receive-all brought. The caller fills a GetItems
 * through Add and passes it to the static Open, which parks it in a pending slot and loads the
 * popup. OnStart then takes the totals out of the slot and gives each kind its text and icon,
 * hiding the icons of kinds that brought nothing.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The popup "Reward_All_Get": the totals of a receive-all that brought several kinds of items.</summary>
public sealed class RewardAllGetManager : Component
{
    public const int ITEM_TYPE = 1;

    /// <summary>
    /// Carries the totals from the static Open to the component, which does not exist yet when Open
    /// runs.
    /// </summary>
    private static GetItems? pending
    {
        get => PendingOfHost.Value;
        set => PendingOfHost.Value = value;
    }

    private static readonly HostLocal<GetItems?> PendingOfHost = new("RewardAllGetManager.Pending", (GetItems?)null);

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
        // Must be set before the load, because OnStart reads it.
        pending = items;
        TransitionManager.Instance.LoadPopupScene(SceneName.Reward_All_Get, null, _ => closed());
    }

    protected override void OnStart()
    {
        Items = pending ?? new GetItems();
        // Emptied once read, so a popup started without Open shows zeros instead of the previous
        // totals.
        pending = null;
        Show(gachaTicket, gachaTicketRoot, Items.gachaTicketNum, Items.gachaTicketId, "0");
        Show(skillTicket, skillTicketRoot, Items.skillTicketNum, Items.skillTicketId, "0");
        Show(levelTicket, levelTicketRoot, Items.levelTicketNum, Items.levelTicketId, "0");
        // Crystals and coins get thousands separators, 12345 becoming "12,345"; the tickets above
        // print plain digits.
        Show(crystal, crystalRoot, Items.crystalNum, Items.crystalId, "#,0");
        Show(coin, coinRoot, Items.coinNum, Items.coinId, "#,0");
    }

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

        // A zero total skips the icon's set-up, since its root is hidden just below; the text
        // still says 0.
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
            // An overflowing sum throws before the assignment, so both the total and the id of
            // that kind keep their old values.
            checked
            {
                // Amounts add up while the id is replaced, so the last id given for a kind is the
                // one shown. An unknown kind changes nothing.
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
        /// Uses the same kind numbers as Add, so the two switches must change together; an unknown
        /// kind gives 0.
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
