/*
 * Lets the player pick which enemy country to fight, using a row of buttons of which one is open.
 * OnStart fills attackCountrys from the master data, and a country's position in that list is also
 * its index into the button arrays. It then opens the button of the saved or suggested country.
 * OnClickButton moves the selection, and both methods write the chosen country id to
 * UserDataManager.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The two buttons of the home screen that choose the enemy country of the next battles.</summary>
public class AttackButtonController : Component
{
    public Image[] activeButtonImage = [];
    public Label[] selectCountryText = [];
    public Animator[] buttonAnime = [];
    public AnimationFlagEvent[] animationFlagEvent = [];
    public Sprite[] onFlagButtonSprite = [];
    public Sprite[] offFlagButtonSprite = [];
    public Sprite? activeOnButtonSprite;
    public Sprite? activeOffButtonSprite;
    public List<int> attackCountrys = [];
    /// <summary>
    /// An index into attackCountrys, not a country id.
    /// </summary>
    public int nowAttackCountry;
    public APILoginData.ResponseData? loginData;

    /// <summary>
    /// Tapping a closed button opens it and closes the rest. Tapping the open one closes it and
    /// passes the selection on: with countries [2, 3] and index 0 open, a tap on 0 selects index 1,
    /// so attackCountry becomes 3. An index without a country is ignored.
    /// </summary>
    public void OnClickButton(int index)
    {
        if (index < 0 || index >= attackCountrys.Count)
        {
            return;
        }

        var selected = index;
        if (index == nowAttackCountry)
        {
            Show(index, "Close", activeOffButtonSprite);
            for (var k = 0; k < attackCountrys.Count; k++)
            {
                if (k != index)
                {
                    Show(k, "Open", activeOnButtonSprite);
                    selected = k;
                }
            }
        }
        else
        {
            Show(index, "Open", activeOnButtonSprite);
            for (var k = 0; k < attackCountrys.Count; k++)
            {
                if (k != index)
                {
                    Show(k, "Close", activeOffButtonSprite);
                }
            }
        }

        nowAttackCountry = selected;
        UserDataManager.Instance.attackCountry = attackCountrys[nowAttackCountry];
    }

    protected override void OnStart()
    {
        loginData = UserDataManager.Instance.loginResponse;
        if (loginData is null)
        {
            return;
        }

        var myTeam = loginData.user_data.team;
        var reference = Array.Find(loginData.ranking_list, r => r.country != myTeam);
        var chosen = UserDataManager.Instance.attackCountry;
        // A saved choice wins, with 0 meaning none. Otherwise the first ranking entry of another
        // country is taken, or 0 when there is none.
        var wanted = chosen != 0 ? chosen : reference?.country ?? 0;
        var rows = MasterDataManager.Instance.MasterUnitCountryDataDictionary?.Values ?? (IEnumerable<MasterUnitCountryData.Param>)[];
        attackCountrys.Clear();
        // Caps the list, so countries beyond the available buttons are left out.
        var buttons = Math.Max(selectCountryText.Length, buttonAnime.Length);
        var preselected = -1;
        foreach (var row in rows)
        {
            var kingdom = row.IsGiCountry() || row.IsGoCountry() || row.IsShokuCountry();
            // Leaves out the player's own country and rows that are none of the three kingdoms.
            if (row.id == myTeam || !kingdom || attackCountrys.Count >= buttons)
            {
                continue;
            }

            // The index this row gets when it is added below, so label, sprites and id stay
            // aligned.
            var k = attackCountrys.Count;
            if (k < selectCountryText.Length)
            {
                selectCountryText[k].Text = row.name;
            }

            if (k < animationFlagEvent.Length)
            {
                // Sprites are ordered by country id starting at 1: id 3 uses element 2, and an id
                // past the end gives no sprite.
                animationFlagEvent[k].onFlagSprite = row.id - 1 < onFlagButtonSprite.Length ? onFlagButtonSprite[row.id - 1] : null;
                animationFlagEvent[k].offFlagSprite = row.id - 1 < offFlagButtonSprite.Length ? offFlagButtonSprite[row.id - 1] : null;
            }

            attackCountrys.Add(row.id);
            if (row.id == wanted)
            {
                preselected = k;
            }
        }

        // Without a match no button state is played and nowAttackCountry keeps its value.
        if (preselected >= 0)
        {
            nowAttackCountry = preselected;
            for (var k = 0; k < attackCountrys.Count; k++)
            {
                if (k == preselected)
                {
                    Show(k, "OpenOff", activeOnButtonSprite);
                }
                else
                {
                    Show(k, "CloseOff", activeOffButtonSprite);
                }
            }
        }

        // Replaces a saved country that is not on offer with a listed one; an empty list leaves it
        // untouched.
        if (attackCountrys.Count > 0)
        {
            UserDataManager.Instance.attackCountry = attackCountrys[nowAttackCountry];
        }
    }

    /// <summary>
    /// Checks each array separately, as their lengths may differ.
    /// </summary>
    private void Show(int k, string state, Sprite? sprite)
    {
        if (k < buttonAnime.Length)
        {
            buttonAnime[k].Play(state);
        }

        if (k < activeButtonImage.Length)
        {
            activeButtonImage[k].Sprite = sprite;
        }
    }
}
