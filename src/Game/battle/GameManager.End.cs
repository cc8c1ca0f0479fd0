using System.Collections;
using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.battle;

public partial class GameManager
{
    /// <summary>The end road is running: the board rests, the end report goes out, the Result scene follows.</summary>
    internal bool IsEnding { get; private set; }

    /// <summary>The record handed to the Result scene; none until the end road has made it.</summary>
    public GameResultMessenger? HandedOverResult { get; private set; }

    /// <summary>The end report sent, or none (no start reply, the tutorial, or not sent yet).</summary>
    public APIGameEnd? SentGameEnd { get; private set; }

    /// <summary>
    /// The success handler of the end report (none for a battle without one): merges the reply into the user
    /// model, completes the hand-over record and adds the "Result" scene over the battle.
    /// </summary>
    public void OnGameEndSuccess(APIGameEndData.ResponseData? response)
    {
        if (HandedOverResult is not null)
        {
            return;
        }

        var tallies = aggregateController;
        if (response is not null)
        {
            // The server credits the coins at the battle's coin rate, as the Result shows them.
            GameEndMerge.Apply(response, BattleFormula.ApplyRate(GameEndRequest.coin_count, tallies.CoinGainRate), tallies.ExpGain);
            tallies.IsRightAwayOpenFlag = response.right_away_open_flag;
            tallies.IsNewRecordFlag = response.new_record_flag;
            tallies.Contribute = response.contribute;
            tallies.Param.GameEndResponse = response;
        }
        else
        {
            tallies.IsRightAwayOpenFlag = false;
            tallies.IsNewRecordFlag = true;
        }

        tallies.CreateMessenger();
        HandedOverResult = tallies.Param;
        StartTask(AddResultScene());
    }

    /// <summary>Adds "Result" once no transition holds the lock: the reply arrives while "Loading" closes.</summary>
    private static IEnumerator AddResultScene()
    {
        if (TransitionManager.Instance is not { } transitions)
        {
            yield break;
        }

        yield return Wait.Until(() => transitions.IsDestroyed || !transitions.IsTransition);
        if (!transitions.IsDestroyed)
        {
            transitions.TransitionAddScene(SceneName.Result);
        }
    }

    /// <summary>The end road, started by the end of the time-over effect.</summary>
    public IEnumerator WaitGameStop()
    {
        if (IsEnding)
        {
            yield break;
        }

        IsEnding = true;
        feverController?.EndFever();
        var until = Host.Clock.Time + ChainEndWaitSeconds;
        yield return Wait.Until(() => puzzleController.Chain == 0 || Host.Clock.Time >= until);
        yield return null;

        if (GameStartResponse is null || UserDataManager.Instance.isTutorial)
        {
            OnGameEndSuccess(null);
            yield break;
        }

        var user = UserDataManager.Instance;
        var request = GameEndRequest;
        request.play_id = GameStartResponse.play_id;
        request.game_score = scoreController.Score;
        request.coin_count = aggregateController.Param.Coin;
        request.unit_exp_list = aggregateController.GetUnitExp();
        request.contribute_up = aggregateController.ContributeUp;
        request.attack_country = user.attackCountry;
        request.boss_attack_raid_id = user.bossAttackRaidId;
        request.boss_attack_build_id = user.bossAttackBuildId;

        // A failure is the request engine's: its box offers a retry of this very record or the way back to the title.
        var end = new APIGameEnd(request);
        end.ConnectSuccessHandler += OnGameEndSuccess;
        SentGameEnd = end;
        ConnectionManager.Instance.Request(end);
    }
}
