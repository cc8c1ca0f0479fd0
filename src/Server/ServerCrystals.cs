
namespace PuzzleBattle.Server;

/// <summary>Crystal payments, the same for every endpoint that takes crystals.</summary>
internal static class ServerCrystals
{
    /// <summary>
    /// Spends <paramref name="price"/> crystals, free ones first (a free balance below zero pays nothing and is left
    /// as it is); false, with nothing spent, when there are too few in all or the price is negative.
    /// </summary>
    public static bool Spend(APILoginData.UserInfo info, int price)
    {
        if (price < 0 || (long)info.free_num + info.charge_num < price)
        {
            return false;
        }

        var free = Math.Min(Math.Max(info.free_num, 0), price);
        info.free_num -= free;
        info.charge_num -= price - free;
        return true;
    }
}
