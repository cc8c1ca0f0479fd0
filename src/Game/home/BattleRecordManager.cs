/*
 * Fills the labels of the record screen from a single server reply. OnStart sends the request, and
 * the labels keep the scene's text until OnResult receives the answer. OnResult writes through
 * Set, so a label that is not wired in the scene is skipped.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>"Battle_Record": the player's counts from <c>user/result</c>.</summary>
public sealed class BattleRecordManager : Component
{
    public const int GachaTicketId = 1001;
    public const int SkillTicketId = 1002;
    public const int LevelTicketId = 1003;

    public Label? header;
    public Label? playCount;
    public Label? loginCount;
    public Label? highScore;
    public Label? continuousLoginCount;
    public Label? crystalCount;
    public Label? coinCount;
    public Label? gachaTicket;
    public Label? skillTicket;
    public Label? levelTicket;
    public Label? giUnitCount;
    public Label? goUnitCount;
    public Label? shokuUnitCount;
    public Label? otherUnitCount;

    protected override void OnStart()
    {
        var request = new APIUserResult(new APIUserResultData.RequestData());
        // Assigned before the request is sent, because the reply reaches the labels only through
        // this handler.
        request.ConnectSuccessHandler = OnResult;
        ConnectionManager.Instance.Request(request);
    }

    public void OnResult(APIUserResultData.ResponseData response)
    {
        // The nickname comes from the stored login reply, not from this response; without a login
        // reply only the prefix is shown.
        Set(header, "戦績：" + (UserDataManager.Instance.loginResponse?.user_data.login_info.nickname ?? string.Empty));
        Set(playCount, response.play_count.ToSeparateCommaString());
        Set(loginCount, response.login_total.ToSeparateCommaString());
        Set(highScore, response.max_score.ToSeparateCommaString());
        Set(continuousLoginCount, response.login_continue.ToSeparateCommaString());
        Set(crystalCount, response.crystal.ToSeparateCommaString());
        Set(coinCount, response.silver_num.ToSeparateCommaString());

        // The gacha and skill tickets read "0" when none is held; the level ticket keeps the scene's text then.
        Set(gachaTicket, "0");
        Set(skillTicket, "0");
        // Must run after the zeros are written, so that a held ticket replaces them. Counts are
        // not summed: if an id occurs twice, the later entry stays.
        foreach (var item in response.item_list)
        {
            // An item id without a label here gives null, which Set ignores, so the reply may list
            // other items.
            var target = item.item_id switch
            {
                GachaTicketId => gachaTicket,
                SkillTicketId => skillTicket,
                LevelTicketId => levelTicket,
                _ => null,
            };
            Set(target, item.num.ToSeparateCommaString());
        }

        var units = response.unit_count;
        Set(giUnitCount, units.use_unit_country_1.ToSeparateCommaString());
        Set(goUnitCount, units.use_unit_country_2.ToSeparateCommaString());
        Set(shokuUnitCount, units.use_unit_country_3.ToSeparateCommaString());
        Set(otherUnitCount, units.use_unit_country_4.ToSeparateCommaString());
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
