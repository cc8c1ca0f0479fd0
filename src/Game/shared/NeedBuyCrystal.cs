/*
 * Chains three steps by callback: the box opened here calls OnClickedButton, which passes
 * OnAgeConfirmed to ShopRoad.AskAge, and that last step changes to the Shop_BuyCoin scene.
 */
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.shared;

/// <summary>The crystal shortage box of the stamina and treasure screens: yes leads to the crystal shop.</summary>
public class NeedBuyCrystal : Component
{
    public MasterTextSelector? needBuyCrystalText;

    public void OpenDialog() => PopupConfirmManager.CreateConfirmPopup(needBuyCrystalText?.GetString() ?? string.Empty, OnClickedButton);

    public void OnClickedButton() => ShopRoad.AskAge(OnAgeConfirmed);

    public void OnAgeConfirmed()
    {
        var transition = TransitionManager.Instance;
        if (!transition.IsMainScene)
        {
            transition.LoadSceneFadeEffect(SceneName.Shop_BuyCoin, true, null);
            return;
        }

        // Within the main scene the change needs the TransitionBase on the object tagged
        // Transition; if either is missing, no scene change starts.
        var effect = SceneObject.FindWithTag(TagName.Transition)?.GetComponent<TransitionBase>();
        if (effect is not null)
        {
            transition.TransitionMainScene(effect, SceneName.Shop_BuyCoin);
        }
    }
}
