using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Game.data;

/// <summary>
/// The game's keys in the preferences store. Nothing is cached: every read and write goes straight to
/// <see cref="Preferences.Current"/>. Most keys are kept per connect target, behind the target's name.
/// </summary>
public static class PlayerPrefsData
{
    public const string KEY_BGM_VOLUME = "KEY_BGM_VOLUME";
    public const string KEY_SE_VOLUME = "KEY_SE_VOLUME";
    public const string KEY_VOICE_VOLUME = "KEY_VOICE_VOLUME";
    public const string KEY_JINGLE_VOLUME = "KEY_JINGLE_VOLUME";
    public const string KEY_RESOURCE_VERSION = "ResourceVersion";
    public const string KEY_FORCE_MASTER_DOWNLOAD = "KEY_FORCE_MASTER_DOWNLOAD";
    public const string KEY_UUID = "KEY_UUID";
    public const string KEY_USER_ID = "KEY_USER_ID";
    public const string KEY_TABLE_ALLOCATE = "KEY_TABLE_ALLOCATE";
    public const string KEY_MASTER_TABLE = "KEY_MASTER_TABLE_";
    public const string KEY_INFORMATION_OPEN = "KEY_INFORMATION_OPEN";
    public const string KEY_TUTORIAL_PROGRESS = "KEY_TUTORIAL_PROGRESS";
    public const string KEY_TUTORIAL_POPUP = "KEY_TUTORIAL_POPUP";
    public const string KEY_LAST_LOOK_CITY = "KEY_LAST_LOOK_CITY";
    public const string KEY_LAST_ORDER_MISSION = "KEY_LAST_ORDER_MISSION";
    public const string KEY_CLEAR_ALL_MISSION = "KEY_CLEAR_ALL_MISSION_";

    public const int DefaultVolume = 5;
    public const string DefaultInformationOpenDate = "1970/01/01";
    public const int DefaultLastLookCity = 1;

    private static IPreferencesStore Store => Preferences.Current;

    public static int BgmVolume
    {
        get => Store.GetInt(KEY_BGM_VOLUME, DefaultVolume);
        set => Store.SetInt(KEY_BGM_VOLUME, value);
    }

    public static int SeVolume
    {
        get => Store.GetInt(KEY_SE_VOLUME, DefaultVolume);
        set => Store.SetInt(KEY_SE_VOLUME, value);
    }

    public static int VoiceVolume
    {
        get => Store.GetInt(KEY_VOICE_VOLUME, DefaultVolume);
        set => Store.SetInt(KEY_VOICE_VOLUME, value);
    }

    public static float JingleVolume
    {
        get => Store.GetFloat(KEY_JINGLE_VOLUME, DefaultVolume);
        set => Store.SetFloat(KEY_JINGLE_VOLUME, value);
    }

    public static int ResourceVersion
    {
        get => Store.GetInt(Prefixed(KEY_RESOURCE_VERSION), 0);
        set => Store.SetInt(Prefixed(KEY_RESOURCE_VERSION), value);
    }

    /// <summary>True only when the stored integer is exactly 1.</summary>
    public static bool ForceMasterDataDownload
    {
        get => Store.GetInt(Prefixed(KEY_FORCE_MASTER_DOWNLOAD), 0) == 1;
        set => Store.SetInt(Prefixed(KEY_FORCE_MASTER_DOWNLOAD), value ? 1 : 0);
    }

    /// <summary>The device's id; the first read on a fresh install creates and stores a new one.</summary>
    public static string UUID
    {
        get
        {
            var key = Prefixed(KEY_UUID);
            var uuid = Store.GetString(key, string.Empty);
            if (string.IsNullOrEmpty(uuid))
            {
                uuid = Guid.NewGuid().ToString("D");
                Store.SetString(key, uuid);
            }

            return uuid;
        }

        set => Store.SetString(Prefixed(KEY_UUID), value ?? string.Empty);
    }

    /// <summary>The device id <paramref name="store"/> holds, without making one; empty when it holds none as text.</summary>
    public static string DeviceIdIn(IPreferencesStore store) => store.GetString(Prefixed(KEY_UUID), string.Empty);

    public static string UserId
    {
        get => UserIdIn(Store);
        set => Store.SetString(Prefixed(KEY_USER_ID), value ?? string.Empty);
    }

    /// <summary>The user id <paramref name="store"/> holds; empty when it holds none as text, and the title then registers a new player.</summary>
    public static string UserIdIn(IPreferencesStore store) => store.GetString(Prefixed(KEY_USER_ID), string.Empty);

    public static string TableAllocate
    {
        get => Store.GetString(Prefixed(KEY_TABLE_ALLOCATE), string.Empty);
        set => Store.SetString(Prefixed(KEY_TABLE_ALLOCATE), value ?? string.Empty);
    }

    /// <summary>The date the announcements were last opened; shared by every connect target.</summary>
    public static string InformationOpenDate
    {
        get => Store.GetString(KEY_INFORMATION_OPEN, DefaultInformationOpenDate);
        set => Store.SetString(KEY_INFORMATION_OPEN, value ?? string.Empty);
    }

    public static int TutorialProgress
    {
        get => Store.GetInt(Prefixed(KEY_TUTORIAL_PROGRESS), 0);
        set => Store.SetInt(Prefixed(KEY_TUTORIAL_PROGRESS), value);
    }

    public static int LastLookCity
    {
        get => Store.GetInt(Prefixed(KEY_LAST_LOOK_CITY), DefaultLastLookCity);
        set => Store.SetInt(Prefixed(KEY_LAST_LOOK_CITY), value);
    }

    public static int LastOrderMission
    {
        get => Store.GetInt(Prefixed(KEY_LAST_ORDER_MISSION), 0);
        set => Store.SetInt(Prefixed(KEY_LAST_ORDER_MISSION), value);
    }

    /// <summary>The stored name of a per-target key: the connect target's name followed at once by the key.</summary>
    internal static string Prefixed(string key) => GameSettings._connectTarget.ToString() + key;

    /// <summary>
    /// True when the hash recorded for a master file differs from <paramref name="hash"/>. The key is
    /// <see cref="KEY_MASTER_TABLE"/> + table + "_" + index, the same that <see cref="SetMasterTableHash"/> writes
    /// when its caller joins the table and the index with "_".
    /// </summary>
    public static bool IsMasterTableDownload(string tableName, string hash, int index) =>
        !string.Equals(Store.GetString(MasterTableKey(tableName + "_" + Decimal(index)), string.Empty), hash, StringComparison.Ordinal);

    /// <param name="tableName">The table name already joined with "_" and the file index.</param>
    public static void SetMasterTableHash(string tableName, string hash) =>
        Store.SetString(MasterTableKey(tableName), hash ?? string.Empty);

    // The window kinds belong to the tutorial screen above; the preferences only keep a bit per kind's number.
    public static bool IsTutorialPopupCleared<TWindow>(TWindow type)
        where TWindow : struct, Enum =>
        (Store.GetInt(Prefixed(KEY_TUTORIAL_POPUP), 0) & TutorialPopupBit(type)) != 0;

    public static void ClearTutorialPopup<TWindow>(TWindow type)
        where TWindow : struct, Enum
    {
        var key = Prefixed(KEY_TUTORIAL_POPUP);
        Store.SetInt(key, Store.GetInt(key, 0) | TutorialPopupBit(type));
    }

    public static bool IsClearAllMissionPopupCleared(int index, int eventId) =>
        Store.GetInt(ClearAllMissionKey(index), 0) == eventId;

    public static void ClearAllMissionPopup(int index, int eventId) => Store.SetInt(ClearAllMissionKey(index), eventId);

    public static void ClearAllMissionDeleteKey(int index) => Store.DeleteKey(ClearAllMissionKey(index));

    private static string MasterTableKey(string tableAndIndex) => Prefixed(KEY_MASTER_TABLE + tableAndIndex);

    private static string ClearAllMissionKey(int index) => Prefixed(KEY_CLEAR_ALL_MISSION + Decimal(index));

    private static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Bit (type mod 32); masking with 31 is that modulo for negative values too.
    private static int TutorialPopupBit<TWindow>(TWindow type)
        where TWindow : struct, Enum => 1 << (Convert.ToInt32(type, System.Globalization.CultureInfo.InvariantCulture) & 31);
}
