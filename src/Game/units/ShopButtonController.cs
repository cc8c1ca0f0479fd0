using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Game.units;

/// <summary>The main screen "Shop": one banner per gacha, in catalogue order, and the beginner pack until it is bought.</summary>
public class ShopButtonController : Component
{
    public Template? gachaButtonTemplate;
    public SceneObject? beginnerPackButton;
    public SceneObject? gachaButtonParent;

    protected override void OnStart()
    {
        var login = UserDataManager.Instance.loginResponse;
        if (login is null || gachaButtonParent is null || gachaButtonTemplate is null)
        {
            return;
        }

        var ids = new List<int>();
        foreach (var row in login.master_data.db_data.mst_gacha_list)
        {
            if (!ids.Contains(row.id))
            {
                ids.Add(row.id);
            }
        }

        // Each banner takes the first place when placed, so walking backwards leaves them in catalogue order.
        for (var i = ids.Count - 1; i >= 0; i--)
        {
            var banner = gachaButtonTemplate.Instantiate(gachaButtonParent);
            banner.LocalScale = System.Numerics.Vector3.One;
            banner.GetComponent<ShopGachaButton>()?.Initialize(ids[i]);
        }

        if (beginnerPackButton is not null && !login.user_data.user_info.beginner_pack_flg)
        {
            beginnerPackButton.SetActive(true);
            beginnerPackButton.SetAsFirstSibling();
        }
    }
}
