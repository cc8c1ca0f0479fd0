/*
 * Shows the mark if at least one of the player's released cities is an open event city, decided
 * once at start.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home.city;

/// <summary>A mark shown while a released event city is open.</summary>
public class EventOpenImage : Component
{
    public Image? image;

    protected override void OnStart()
    {
        if (image is null)
        {
            return;
        }

        image.Enabled = false;
        // Without login data the list is empty, no city matches and the mark stays hidden.
        var cities = UserDataManager.IsExistInstance ? UserDataManager.Instance.loginResponse?.master_data.db_data.mst_city_list ?? [] : [];
        foreach (var id in HomeUser.Data?.release_city_info ?? [])
        {
            var city = Array.Find(cities, c => c.id == id);
            // A raid event city must also be within its dates.
            if (city is not null && (city.IsEventCity() || (city.IsRaidEventCity() && StringHelper.DateTimeIsNowEnabled(city.open_date_time, city.close_date_time))))
            {
                image.Enabled = true;
                return;
            }
        }
    }
}
