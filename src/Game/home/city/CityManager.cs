using System.Collections;
using System.Globalization;
using System.Text;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Game.home.city;

/// <summary>
/// The hub of the "City" screen: forgets stale raid all-clear notices, asks for the raid bosses of every raid-event
/// city, chooses the city to show, offers newly started event cities, and moves between the released cities.
/// </summary>
public class CityManager : Component
{
    public const string DuplicateMessage = "CityManagerが二つ以上存在します";
    public const string lookEventCityKeyFormat = "LookEventCity_{0}";
    private static readonly CompositeFormat LookEventCityKeyFormatParsed = CompositeFormat.Parse(lookEventCityKeyFormat);
    public const string EventGuideFormat = "{0}が開始されました\n{1}に移動しますか";
    private static readonly CompositeFormat EventGuideFormatParsed = CompositeFormat.Parse(EventGuideFormat);
    internal const string HeaderState = "Home_Banner_Anim";
    public const int TextWaitFrames = 300;

    private static readonly SceneInstance<CityManager> instance = new("CityManager.Instance");

    public CityController? cityController;
    public ImageFade? imageFade;
    public ImageFade? imageCityFade;
    public CityTransitionSlide? cityTransitionSlide;
    public Animator? headerAnime;

    /// <summary>The bosses of every raid-event city, merged by building.</summary>
    public APIRaidData.ResponseData? raidData;

    private readonly Dictionary<int, APIRaidData.RaidList[]> raidReplies = [];
    private readonly HashSet<int> raidAnswered = [];
    private int raidRequests;
    private bool cityStarted;

    public static CityManager? Instance => instance.Live;

    public CityController? CityController => cityController;

    public bool IsOpenCastleAnimation { get; set; }

    public int LoadingBuildingCount { get; set; }

    public int CurrentCityId { get; private set; }

    public bool IsCityMoving { get; private set; }

    /// <summary>Whether the start-city step has run (after the last raid reply, when there are raid cities).</summary>
    internal bool IsCityStarted => cityStarted;

    private static APILoginData.UserData? User => HomeUser.Data;

    private static APILoginData.MstCityList[] Cities =>
        UserDataManager.IsExistInstance ? UserDataManager.Instance.loginResponse?.master_data.db_data.mst_city_list ?? [] : [];

    private static IPreferencesStore Store => Preferences.Current;

    internal static string LookEventCityKey(int cityId) => string.Format(CultureInfo.InvariantCulture, LookEventCityKeyFormatParsed, cityId);

    private static bool TextsLoaded() =>
        !TextMasterDataManager.IsExistInstance
        || (TextMasterDataManager.Instance.IsLoaded(TextMasterDataManager.CityNameData) && TextMasterDataManager.Instance.IsLoaded(TextMasterDataManager.CityEventNameData));

    public bool IsEnableCity(int cityId) =>
        Array.Find(Cities, c => c.id == cityId) is { } city && StringHelper.DateTimeIsNowEnabled(city.open_date_time, city.close_date_time);

    protected override void OnCreate() => instance.Register(this, DuplicateMessage);

    protected override void OnStart()
    {
        if (!ReferenceEquals(Instance, this))
        {
            return;
        }

        StartTask(StartWhenTextsArrive());
    }

    /// <summary>The city's names and offers need the text tables; a bundle that never arrives holds the screen only a while.</summary>
    private IEnumerator StartWhenTextsArrive()
    {
        for (var frames = 0; frames < TextWaitFrames && !TextsLoaded(); frames++)
        {
            yield return null;
        }

        ForgetStaleClearNotices();
        var raidCities = Cities.Where(c => c.IsRaidEventCity()).Select(c => c.id).ToArray();
        raidRequests = raidCities.Length;
        if (raidRequests == 0)
        {
            StartCity();
            yield break;
        }

        foreach (var id in raidCities)
        {
            var request = new APIRaid(new APIRaidData.RequestData { city_id = id });
            request.ConnectSuccessHandler = reply => OnConnectRaidSuccess(id, reply);
            request.ConnectFailedHandler = _ => OnRaidAnswered(id, null);
            ConnectionManager.Instance.Request(request);
        }
    }

    /// <summary>
    /// Keeps the reply of one raid city; once every raid city has answered, the merged list (by building) is the
    /// raid data, the live bosses of all of them are counted, and the city is built once.
    /// </summary>
    public void OnConnectRaidSuccess(int cityId, APIRaidData.ResponseData reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        OnRaidAnswered(cityId, reply.raid_list ?? []);
    }

    // A city whose request failed counts as answered, so the replies that came build the city (none came: it
    // waits). Its reply may still come after the failure (the request engine's retry): it then joins the others
    // and the shown city is built again with it.
    private void OnRaidAnswered(int cityId, APIRaidData.RaidList[]? list)
    {
        if (list is not null)
        {
            raidReplies[cityId] = list;
        }

        raidAnswered.Add(cityId);
        if (raidAnswered.Count < raidRequests || raidReplies.Count == 0 || (cityStarted && list is null))
        {
            return;
        }

        var merged = new List<APIRaidData.RaidList>();
        foreach (var entry in raidReplies.Values.SelectMany(list => list).Where(e => e is not null))
        {
            var index = merged.FindIndex(e => e.build_id == entry.build_id);
            if (index >= 0)
            {
                merged[index] = entry;
            }
            else
            {
                merged.Add(entry);
            }
        }

        raidData = new APIRaidData.ResponseData { raid_list = [.. merged] };
        var live = merged.Count(e => e.hp != 0);
        if (User is { } user)
        {
            user.raid_boss_count = live;
        }

        MainManager.Instance?.CityBadge?.SetNumber(live, true);
        if (!cityStarted)
        {
            StartCity();
        }
        else if (!IsCityMoving)
        {
            cityController?.Initialize(CurrentCityId);
        }
    }

    /// <summary>Offers the move to every released event city whose start notice was not offered yet.</summary>
    public void OpenEventCityGuide()
    {
        // A screen left behind (its window closed over the next scene) offers nothing: the offer waits for the next visit.
        if (IsDestroyed)
        {
            return;
        }

        foreach (var id in User?.release_city_info ?? [])
        {
            var city = Array.Find(Cities, c => c.id == id);
            if (city is null || !(city.IsEventCity() || city.IsRaidEventCity()))
            {
                continue;
            }

            var key = LookEventCityKey(id);
            if (Store.GetInt(key, 0) != 0)
            {
                continue;
            }

            Store.SetInt(key, 1);
            var text = string.Format(CultureInfo.InvariantCulture, EventGuideFormatParsed, city.GetEventName(), city.GetCityName());
            var target = id;
            PopupConfirmManager.CreateConfirmPopup(text, () =>
            {
                if (!IsDestroyed)
                {
                    MoveCity(target, 1);
                }
            });
        }
    }

    /// <summary>The previous (−1) or next (+1) enabled released city, wrapping at both ends.</summary>
    public void OnClickedMoveButton(int direction)
    {
        if (LoadingBuildingCount >= 1 || IsCityMoving)
        {
            return;
        }

        var list = (User?.release_city_info ?? []).Where(IsEnableCity).ToList();
        if (list.Count == 0)
        {
            return;
        }

        var index = list.IndexOf(CurrentCityId);
        var wrapped = (int)(((((double)index + direction) % list.Count) + list.Count) % list.Count);
        MoveCity(list[wrapped], direction);
    }

    /// <summary>Fades and slides the city out, builds <paramref name="cityId"/> and brings it back in.</summary>
    public void MoveCity(int cityId, int direction)
    {
        CurrentCityId = cityId;
        PlayerPrefsData.LastLookCity = cityId;
        imageFade?.FadeInAlpha();
        if (cityTransitionSlide is not null)
        {
            cityTransitionSlide.EnterEffect(OnSlideOutEnded, direction);
        }

        IsCityMoving = true;
        if (imageCityFade is not null)
        {
            imageCityFade.FadeOutAlpha(OnCityHidden);
        }
        else
        {
            OnCityHidden();
        }
    }

    protected override void OnDestroy()
    {
        instance.Release(this);
    }

    private void OnSlideOutEnded()
    {
        cityTransitionSlide?.ExitEffect();
        headerAnime?.Play(HeaderState, 0, 0f);
    }

    private void OnCityHidden()
    {
        imageFade?.FadeOutAlpha();
        if (imageCityFade is not null)
        {
            imageCityFade.FadeInAlpha(OnCityShown);
        }

        cityController?.Initialize(CurrentCityId);
        if (imageCityFade is null)
        {
            OnCityShown();
        }
    }

    private void OnCityShown()
    {
        IsCityMoving = false;
        foreach (var building in cityController?.buildings ?? [])
        {
            building.ShowArrivedPicture();
        }
    }

    /// <summary>A raid event that reopens later shows its all-clear notice again.</summary>
    private void ForgetStaleClearNotices()
    {
        if (!MasterDataManager.IsExistInstance)
        {
            return;
        }

        foreach (var row in MasterDataManager.Instance.master_city_building_data?.Values ?? Enumerable.Empty<MasterCityBuildingData.Param>())
        {
            if (!IsEnableCity(row.city_id) && PlayerPrefsData.IsClearAllMissionPopupCleared(row.position_type, row.city_id))
            {
                PlayerPrefsData.ClearAllMissionDeleteKey(row.position_type);
            }
        }
    }

    private void StartCity()
    {
        cityStarted = true;
        var city = PlayerPrefsData.LastLookCity;
        if (!IsEnableCity(city))
        {
            var released = User?.release_city_info ?? [];
            if (released.Length > 0)
            {
                city = released[^1];
            }
            else if (Array.Find(Cities, c => c.id == city) is null)
            {
                city = PlayerPrefsData.DefaultLastLookCity;
            }

            if (MissionManager.IsExistInstance)
            {
                MissionManager.Instance.currentCityId = city;
            }
        }

        CurrentCityId = city;
        cityController?.Initialize(city);
        if (PlayerPrefsData.IsTutorialPopupCleared(TutorialImageManager.WindowType.City) || !Host.Scenes.Catalogue.Contains(SceneName.Tutorial_Popup3))
        {
            OpenEventCityGuide();
            return;
        }

        DataMessenger.CreateInstance(TutorialImageManager.WindowType.City);
        TransitionManager.Instance.LoadPopupScene(SceneName.Tutorial_Popup3, null, _ => OpenEventCityGuide());
    }
}
