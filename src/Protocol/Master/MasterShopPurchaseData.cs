/*
 * Holds shop products as plain rows: each has separate product ids for iOS and Android, a price,
 * and the whole numbers charge and free, while its dates stay as unparsed text.
 */
namespace PuzzleBattle.Protocol.Master;

public sealed class MasterShopPurchaseData : MasterTable<MasterShopPurchaseData.Param>
{
    public override string FileNameFormat => "mst_shop_purchase_{0}.txt";

    public sealed class Param : MasterRow
    {
        public int shop_type;
        public string product_id_ios = string.Empty;
        public string product_id_android = string.Empty;
        public string product_name = string.Empty;
        public string product_description = string.Empty;
        public int price;
        public int charge;
        public int free;
        public string open_date_time = string.Empty;
        public string close_date_time = string.Empty;
    }
}
