/*
 * Gives the file pattern and row shape of a table with one amount per id.
 */
namespace PuzzleBattle.Protocol.Master;

public sealed class MasterShopMaxAmountData : MasterTable<MasterShopMaxAmountData.Param>
{
    public override string FileNameFormat => "mst_shop_max_amount_{0}.txt";

    public sealed class Param : MasterRow
    {
        public int amount;
    }
}
