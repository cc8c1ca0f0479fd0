/*
 * Fills the slots once at start from two lists: the boxes already in the user data and those
 * waiting in getTreasureList. It then moves the waiting ones into the user data, so the next start
 * shows them as ordinary boxes.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.home;

/// <summary>The home screen's row of box slots: the user's boxes and the ones the last battle won.</summary>
public class TreasureBoxController : Component
{
    public HomeTreasureBox[] treasureBoxList = [];

    protected override void OnStart()
    {
        var model = UserDataManager.Instance;
        var user = HomeUser.Data;
        if (user is null)
        {
            return;
        }

        var filled = new bool[treasureBoxList.Length];
        void Place(APILoginData.TreasureList box, bool isNew)
        {
            // Box numbers count from 1, so box 1 goes to slot 0; a number outside the row is not
            // shown but stays in the data.
            var slot = box.number - 1;
            if (slot >= 0 && slot < treasureBoxList.Length)
            {
                treasureBoxList[slot].Initialize(box, isNew);
                filled[slot] = true;
            }
        }

        foreach (var box in user.treasure_list)
        {
            Place(box, false);
        }

        var won = model.getTreasureList.ToArray();
        // Placed second, so a won box takes over a slot that a stored box also names.
        foreach (var box in won)
        {
            Place(box, true);
        }

        for (var i = 0; i < treasureBoxList.Length; i++)
        {
            if (!filled[i])
            {
                // A null box marks the slot as empty.
                treasureBoxList[i].Initialize(null, false);
            }
        }

        user.treasure_list = [.. user.treasure_list, .. won];
        model.getTreasureList.Clear();
    }
}
