/*
 * Writes the outcome of a finished battle into the stored login data and the stores beside it.
 * GameManager's end handler calls Apply before it completes the hand-over record, because the
 * experience gains collected here go into that record. Missing arrays count as empty and null
 * entries are skipped. Coins are added and treasures and presents appended, so a reply must be
 * applied only once; the handler returns early once a result has been handed over.
 */
using System.Globalization;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.battle;

/// <summary>Merges a <c>game/end</c> reply into the user model, the decks and the mission store.</summary>
public static class GameEndMerge
{
    /// <summary>From this stamina on the bar counts as full: its recovery time becomes now.</summary>
    public const int StaminaFull = 5;

    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>
    /// Applies <paramref name="response"/>: the player's level, experience, stamina and the
    /// <paramref name="coinCount"/> coins credited; units (with each one's experience gained written to
    /// <paramref name="expGain"/>), missions, treasure boxes, presents by their reward type and buildings.
    /// </summary>
    public static void Apply(APIGameEndData.ResponseData response, int coinCount, IDictionary<int, int> expGain)
    {
        ArgumentNullException.ThrowIfNull(response);
        ArgumentNullException.ThrowIfNull(expGain);
        var model = UserDataManager.Instance;
        // Checked before the first write, so a missing login reply leaves the model untouched.
        var user = (model.loginResponse ?? throw new InvalidOperationException("A battle's end reply arrived before the login reply was stored.")).user_data;
        var info = user.user_info;
        info.level = response.level;
        info.exp = response.exp;
        // Level, experience and stamina are totals that replace the old values, while coins are a
        // gain on top of the balance. The caller has already applied the coin rate to coinCount.
        info.silver_num = BattleFormula.AddCount(info.silver_num, coinCount);
        info.stamina = response.stamina;
        if (response.mission_order == 0)
        {
            user.order_mission = 0;
        }

        if (response.raid_boss_drop_probability != 0)
        {
            DataMessenger.CreateInstance(response);
        }

        if (info.stamina >= StaminaFull)
        {
            // Stamina 5 stamps the current time, while 4 keeps the stored one. The invariant
            // culture keeps the device's calendar and time separator out of the text.
            info.stamina_max_recover_time = Now().ToString(DateFormat, CultureInfo.InvariantCulture);
        }

        MergeUnits(user, response.unit_list ?? [], expGain);
        MergeMissions(response.mission_list ?? []);
        foreach (var treasure in response.treasure_list ?? [])
        {
            if (treasure is not null)
            {
                model.getTreasureList.Add(treasure.ToLoginTreasureList());
            }
        }

        foreach (var present in response.present_list ?? [])
        {
            // The null arm must stay first, since the type tests read the present. An unknown
            // reward type gives no list, and the present is dropped.
            var list = present switch
            {
                null => null,
                _ when present.IsLevelUpPresent() => model.getPresentList,
                _ when present.IsContributePresent() => model.getContributePresentList,
                _ when present.IsRaidBossPresent() => model.getRaidBossPresentList,
                _ => null,
            };
            list?.Add(present!.ToLoginPresent());
        }

        // Runs even when the reply names no city, then with an empty array.
        model.SetCityList((response.city_list ?? []).Where(c => c is not null).Select(c => c.ToLoginCityList()).ToArray());
    }

    private static void MergeUnits(APILoginData.UserData user, APIGameEndData.UnitList[] units, IDictionary<int, int> expGain)
    {
        var deck = BattleDeck.Current;
        foreach (var unit in units)
        {
            if (unit is null)
            {
                continue;
            }

            var merged = false;
            for (var i = 0; i < user.unit_list.Length; i++)
            {
                var old = user.unit_list[i];
                // An empty slot compares as null against the id and is skipped here, so old is not
                // null below.
                if (old?.unit_id != unit.unit_id)
                {
                    continue;
                }

                // Must come before the update below overwrites old.exp: 1200 in the reply against
                // 1000 held gives a gain of 200.
                expGain.Set(unit.unit_id, unit.exp - old.exp);

                // The record is updated in place: every deck and screen that holds it sees the new values.
                old.Set(unit.ToLoginUnit());
                merged = true;
                // The deck's entry is initialized again from the record just updated, so this has
                // to follow the Set call. Without a current deck the step is skipped.
                var deckUnit = deck is null ? null : Array.Find(deck.deckUnitData ?? [], d => d?.unitData?.unit_id == unit.unit_id);
                deckUnit?.Initialize(old);
            }

            // An unknown unit is only logged: it is not added to the list and gets no entry in
            // expGain.
            if (!merged)
            {
                EngineLog.Warning($"The battle's end names unit {unit.unit_id}, which the player lacks; it is left out.");
            }
        }
    }

    /// <summary>
    /// Passes on only the reply's missions that the store already holds, in the reply's order: with
    /// 3 and 7 held and 7 and 9 in the reply, just 7 goes through. The store is called even when
    /// nothing matches.
    /// </summary>
    private static void MergeMissions(APIGameEndData.MissionList[] missions)
    {
        var store = MissionManager.Instance;
        var current = store.currentMissions ?? [];
        var records = new List<APILoginData.MissionList>();
        foreach (var mission in missions)
        {
            if (mission is null)
            {
                continue;
            }

            foreach (var held in current)
            {
                if (held?.mission_id == mission.mission_id)
                {
                    records.Add(mission.ToLoginMission());
                }
            }
        }

        store.UpdateCurrentMissions(records.ToArray());
    }

    /// <summary>
    /// Uses the running host's local clock, and the system's local time when there is no host or it
    /// has been disposed.
    /// </summary>
    private static DateTime Now() => Host.Current is { IsDisposed: false } host ? host.LocalClock.Now : DateTime.Now;
}
