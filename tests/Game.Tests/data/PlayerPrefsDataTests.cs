/*
 * Checks the typed preferences of PlayerPrefsData against an in-memory store, mostly by writing
 * through a property and reading the raw key, or the other way round. The constructor makes that
 * store the current one and Dispose ends the scope, so each test begins with no keys. Some keys
 * carry the name of the connect target as a prefix, such as Release or Staging, while the volumes
 * and the information date are shared by all targets. These key names are what ties an installed
 * game to its saved values, so renaming one loses them.
 */
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Game.Tests.data;

public sealed class PlayerPrefsDataTests : IDisposable
{
    private readonly MemoryPreferencesStore _store = new();
    /// <summary>
    /// Holds the replacement of the current store; disposing it ends the replacement.
    /// </summary>
    private readonly IDisposable _scope;

    public PlayerPrefsDataTests() => _scope = Preferences.Use(_store);

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// UUID is left out because reading it creates and stores a value, which would break the check
    /// for no keys. The values are boxed, so their type counts too: 5f for JingleVolume, 5 for the
    /// others.
    /// </summary>
    public static TheoryData<string, object> FreshInstallValues => new()
    {
        { nameof(PlayerPrefsData.BgmVolume), 5 },
        { nameof(PlayerPrefsData.SeVolume), 5 },
        { nameof(PlayerPrefsData.VoiceVolume), 5 },
        { nameof(PlayerPrefsData.JingleVolume), 5f },
        { nameof(PlayerPrefsData.ResourceVersion), 0 },
        { nameof(PlayerPrefsData.ForceMasterDataDownload), false },
        { nameof(PlayerPrefsData.UserId), "" },
        { nameof(PlayerPrefsData.TableAllocate), "" },
        { nameof(PlayerPrefsData.InformationOpenDate), "1970/01/01" },
        { nameof(PlayerPrefsData.TutorialProgress), 0 },
        { nameof(PlayerPrefsData.LastLookCity), 1 },
        { nameof(PlayerPrefsData.LastOrderMission), 0 },
    };

    [Theory]
    [MemberData(nameof(FreshInstallValues))]
    public void FreshInstallReadsTheDefaults(string property, object expected)
    {
        Assert.Equal(expected, typeof(PlayerPrefsData).GetProperty(property)!.GetValue(null));
        // Reading a default must not write it to the store.
        Assert.Empty(StoredKeys());
    }

    /// <summary>
    /// The first five keys have no prefix; the rest begin with Release, the target in force when a
    /// test selects no other.
    /// </summary>
    [Theory]
    [InlineData(nameof(PlayerPrefsData.BgmVolume), 2, "KEY_BGM_VOLUME")]
    [InlineData(nameof(PlayerPrefsData.SeVolume), 0, "KEY_SE_VOLUME")]
    [InlineData(nameof(PlayerPrefsData.VoiceVolume), 4, "KEY_VOICE_VOLUME")]
    [InlineData(nameof(PlayerPrefsData.JingleVolume), 2.5f, "KEY_JINGLE_VOLUME")]
    [InlineData(nameof(PlayerPrefsData.InformationOpenDate), "2026/12/18", "KEY_INFORMATION_OPEN")]
    [InlineData(nameof(PlayerPrefsData.ResourceVersion), 3, "ReleaseResourceVersion")]
    [InlineData(nameof(PlayerPrefsData.ForceMasterDataDownload), true, "ReleaseKEY_FORCE_MASTER_DOWNLOAD")]
    [InlineData(nameof(PlayerPrefsData.UUID), "4b1e5c7e-3f0a-4d1b-9c2e-1a2b3c4d5e6f", "ReleaseKEY_UUID")]
    [InlineData(nameof(PlayerPrefsData.UserId), "123456", "ReleaseKEY_USER_ID")]
    [InlineData(nameof(PlayerPrefsData.TableAllocate), "2", "ReleaseKEY_TABLE_ALLOCATE")]
    [InlineData(nameof(PlayerPrefsData.TutorialProgress), 7, "ReleaseKEY_TUTORIAL_PROGRESS")]
    [InlineData(nameof(PlayerPrefsData.LastLookCity), 3, "ReleaseKEY_LAST_LOOK_CITY")]
    [InlineData(nameof(PlayerPrefsData.LastOrderMission), 12, "ReleaseKEY_LAST_ORDER_MISSION")]
    public void EachPropertyWritesThroughToItsKey(string property, object value, string storedKey)
    {
        var info = typeof(PlayerPrefsData).GetProperty(property)!;
        info.SetValue(null, value);

        // Exactly one key may exist, so a setter that also touched another preference would fail
        // here.
        Assert.Equal(new[] { storedKey }, StoredKeys());
        Assert.Equal(value, info.GetValue(null));
    }

    [Fact]
    public void UuidIsCreatedOnceOnFirstRead()
    {
        var first = PlayerPrefsData.UUID;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
        // The first read has already stored the new id; without that, every read would give a
        // different one.
        Assert.Equal(first, _store.GetString("ReleaseKEY_UUID"));
        Assert.Equal(first, PlayerPrefsData.UUID);

        // An empty stored text counts as missing.
        _store.SetString("ReleaseKEY_UUID", "");
        Assert.NotEqual(first, PlayerPrefsData.UUID);
    }

    [Fact]
    public void StagingKeepsItsOwnPrefixedKeysAndSharesTheVolumes()
    {
        PlayerPrefsData.UserId = "release-user";
        PlayerPrefsData.TutorialProgress = 18;
        PlayerPrefsData.BgmVolume = 1;
        PlayerPrefsData.InformationOpenDate = "2026/01/02";

        // Only the target changes, not the store, so the properties now look for Staging keys
        // beside the Release ones written above.
        using (GameSettings.UseConnectTarget(GameSettings.ConnectTarget.Staging))
        {
            // The Staging key does not exist yet, so the default comes back instead of
            // "release-user".
            Assert.Equal("", PlayerPrefsData.UserId);
            Assert.Equal(0, PlayerPrefsData.TutorialProgress);
            // Volume and information date keep the values set under Release, as their keys have no
            // prefix.
            Assert.Equal(1, PlayerPrefsData.BgmVolume);
            Assert.Equal("2026/01/02", PlayerPrefsData.InformationOpenDate);

            PlayerPrefsData.UserId = "staging-user";
            PlayerPrefsData.ClearAllMissionPopup(2, 40);
            Assert.Equal("staging-user", _store.GetString("StagingKEY_USER_ID"));
            Assert.True(_store.HasKey("StagingKEY_CLEAR_ALL_MISSION_2"));
        }

        Assert.Equal("release-user", PlayerPrefsData.UserId);
        Assert.Equal(18, PlayerPrefsData.TutorialProgress);
        // The 40 went to the Staging key. The Release key is still missing and reads as 0, which
        // satisfies a question about 0.
        Assert.True(PlayerPrefsData.IsClearAllMissionPopupCleared(2, 0));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void ForceMasterDataDownloadOnlyForExactlyOne(int stored, bool expected)
    {
        // Written past the property, since its setter takes a bool and could not produce 2 or -1.
        _store.SetInt("ReleaseKEY_FORCE_MASTER_DOWNLOAD", stored);
        Assert.Equal(expected, PlayerPrefsData.ForceMasterDataDownload);

        PlayerPrefsData.ForceMasterDataDownload = false;
        // The fallback -9 tells a stored 0 from a missing key: setting false writes 0 and does not
        // delete.
        Assert.Equal(0, _store.GetInt("ReleaseKEY_FORCE_MASTER_DOWNLOAD", -9));
    }

    [Fact]
    public void TutorialPopupBitsAccumulate()
    {
        PlayerPrefsData.ClearTutorialPopup(TutorialImageManager.WindowType.City);
        PlayerPrefsData.ClearTutorialPopup(TutorialImageManager.WindowType.StatusWindow);
        // Repeated on purpose: bits are combined with OR, so clearing City twice changes nothing.
        // Adding would give a different sum.
        PlayerPrefsData.ClearTutorialPopup(TutorialImageManager.WindowType.City);

        // 12 is 4 + 8: the two windows own bits 2 and 3 of one stored number.
        Assert.Equal(12, _store.GetInt("ReleaseKEY_TUTORIAL_POPUP"));
        Assert.True(PlayerPrefsData.IsTutorialPopupCleared(TutorialImageManager.WindowType.City));
        Assert.True(PlayerPrefsData.IsTutorialPopupCleared(TutorialImageManager.WindowType.StatusWindow));
        Assert.False(PlayerPrefsData.IsTutorialPopupCleared(TutorialImageManager.WindowType.Organization));
        Assert.False(PlayerPrefsData.IsTutorialPopupCleared(TutorialImageManager.WindowType.OrganizationDeck));

        // Bits wrap at 32: window 33 shares bit 1 with Organization.
        PlayerPrefsData.ClearTutorialPopup((TutorialImageManager.WindowType)33);
        Assert.True(PlayerPrefsData.IsTutorialPopupCleared(TutorialImageManager.WindowType.Organization));
    }

    [Fact]
    public void MasterTableHashHelpersShareOneKey()
    {
        // True means the file has to be fetched. With nothing stored, any real hash differs, while
        // an empty one asks for no download.
        Assert.True(PlayerPrefsData.IsMasterTableDownload("mst_unit", "abc", 0));
        Assert.False(PlayerPrefsData.IsMasterTableDownload("mst_unit", "", 0));

        // The setter takes table name and index already joined, the query takes them apart; both
        // must arrive at the key ending in mst_unit_0.
        PlayerPrefsData.SetMasterTableHash("mst_unit" + "_" + 0, "abc");

        Assert.Equal("abc", _store.GetString("ReleaseKEY_MASTER_TABLE_mst_unit_0"));
        Assert.False(PlayerPrefsData.IsMasterTableDownload("mst_unit", "abc", 0));
        // Hashes are compared with regard to case, so "ABC" does not match the stored "abc".
        Assert.True(PlayerPrefsData.IsMasterTableDownload("mst_unit", "ABC", 0));
        // Each split file has its own key, so the hash of file 0 says nothing about file 1.
        Assert.True(PlayerPrefsData.IsMasterTableDownload("mst_unit", "abc", 1));
    }

    [Fact]
    public void ClearAllMissionPopupPerIndex()
    {
        // A missing key reads as 0, so 0 counts as cleared from the beginning and 501 does not.
        Assert.True(PlayerPrefsData.IsClearAllMissionPopupCleared(3, 0));
        Assert.False(PlayerPrefsData.IsClearAllMissionPopupCleared(3, 501));

        PlayerPrefsData.ClearAllMissionPopup(3, 501);
        Assert.True(PlayerPrefsData.IsClearAllMissionPopupCleared(3, 501));
        Assert.False(PlayerPrefsData.IsClearAllMissionPopupCleared(4, 501));
        // One number is kept per index, under a key that ends in the index; index 4 above is
        // therefore unaffected.
        Assert.Equal(501, _store.GetInt("ReleaseKEY_CLEAR_ALL_MISSION_3"));

        // Removes the key instead of writing 0, which brings back the initial state for that
        // index.
        PlayerPrefsData.ClearAllMissionDeleteKey(3);
        Assert.False(_store.HasKey("ReleaseKEY_CLEAR_ALL_MISSION_3"));
        Assert.True(PlayerPrefsData.IsClearAllMissionPopupCleared(3, 0));
    }

    [Fact]
    public void NothingIsCached()
    {
        Assert.Equal(0, PlayerPrefsData.TutorialProgress);
        // Goes around the property, so a value remembered from the read above would show up as 0
        // in the next line.
        _store.SetInt("ReleaseKEY_TUTORIAL_PROGRESS", 9);
        Assert.Equal(9, PlayerPrefsData.TutorialProgress);

        // A nested scope: reads go to the new empty store at once. It ends with the method, before
        // Dispose ends the outer scope.
        using var other = Preferences.Use(new MemoryPreferencesStore());
        Assert.Equal(0, PlayerPrefsData.TutorialProgress);
    }

    /// <summary>
    /// Raw key names, with any target prefix included.
    /// </summary>
    private IReadOnlyList<string> StoredKeys() => _store.Keys;
}
