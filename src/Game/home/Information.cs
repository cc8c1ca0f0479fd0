using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The stored announcement date: written in one fixed, culture-free form; an unreadable text is never today.</summary>
public static class InformationDate
{
    public const string Format = "yyyy/MM/dd HH:mm:ss";

    private static readonly string[] ReadFormats = [Format, "yyyy/MM/dd"];

    public static string Write(DateTime time) => time.ToString(Format, CultureInfo.InvariantCulture);

    public static bool TryRead(string? text, out DateTime time) =>
        DateTime.TryParseExact(text, ReadFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

    /// <summary>Whether the text names the calendar day of <paramref name="now"/>.</summary>
    public static bool IsToday(string? text, DateTime now) => TryRead(text, out var time) && time.Date == now.Date;

    /// <summary>The device's local date and time.</summary>
    public static DateTime Now => Host.RequireCurrent().LocalClock.Now;
}

/// <summary>Where the picture of an announcement or banner lives.</summary>
public static class InformationPicture
{
    public const string BundleFormat = "Sprites/Information/Information_{0}.dat";
    private static readonly CompositeFormat BundleFormatParsed = CompositeFormat.Parse(BundleFormat);

    /// <summary>The bundle of an id made of letters and digits only; any other id names no picture.</summary>
    internal static bool TryBundle(string? id, out string bundle)
    {
        bundle = string.Empty;
        if (string.IsNullOrEmpty(id) || !id.All(char.IsAsciiLetterOrDigit))
        {
            return false;
        }

        bundle = string.Format(CultureInfo.InvariantCulture, BundleFormatParsed, id);
        return true;
    }

    /// <summary>Loads the picture of an id; an id that names none calls back with nothing a frame later.</summary>
    public static void Load(string id, Action<Sprite?> callback)
    {
        if (TryBundle(id, out var bundle))
        {
            ResourcesManager.Instance.LoadAssetBundleAsync(bundle, id, callback);
            return;
        }

        Host.RequireCurrent().Post(() => callback(null));
    }

    /// <summary>The login reply's catalogue part, or none.</summary>
    public static APILoginData.MasterData? MasterData =>
        UserDataManager.IsExistInstance ? UserDataManager.Instance.loginResponse?.master_data : null;
}

/// <summary>The home chain's announcements: "Information" at most once a run, and not again on the day the player ticked.</summary>
public sealed class OpenInformation : Component, IHomePopupLink
{
    // The run is the host's life: a new host is a new start of the app.
    private static Host? openedIn
    {
        get => OpenedInOfHost.Value;
        set => OpenedInOfHost.Value = value;
    }

    private static readonly HostLocal<Host?> OpenedInOfHost = new((Host?)null);

    /// <summary>Whether the popup has been shown in this run.</summary>
    public static bool isOpened
    {
        get => openedIn is { IsDisposed: false } host && ReferenceEquals(host, Host.Current);
        set => openedIn = value ? Host.Current : null;
    }

    public void Open()
    {
        if (isOpened || HomeUser.IsTutorial)
        {
            HomeManager.NextLinkIfHome();
            return;
        }

        if (InformationDate.IsToday(PlayerPrefsData.InformationOpenDate, InformationDate.Now))
        {
            HomeManager.NextLinkIfHome();
            return;
        }

        TransitionManager.Instance.LoadPopupScene(SceneName.Information, null, _ => HomeManager.NextLinkIfHome());
        isOpened = true;
    }
}

/// <summary>The popup "Information": the announcement pictures one after the other, in list order.</summary>
public sealed class InformationView : Component
{
    public SceneObject? root;
    public Template? imageTemplate;

    private readonly List<Image> images = [];

    /// <summary>The pictures shown so far, in order.</summary>
    public IReadOnlyList<Image> Images => images;

    protected override void OnStart() => StartTask(ShowPictures());

    private IEnumerator ShowPictures()
    {
        var ids = InformationPicture.MasterData?.announcement ?? [];
        foreach (var id in ids)
        {
            var arrived = false;
            Sprite? sprite = null;
            InformationPicture.Load(id, s =>
            {
                sprite = s;
                arrived = true;
            });
            while (!arrived)
            {
                yield return null;
            }

            // A picture that never arrives holds back the ones after it.
            if (sprite is null || root is null || imageTemplate is null || IsDestroyed)
            {
                yield break;
            }

            var obj = imageTemplate.Instantiate(root);
            obj.LocalScale = Vector3.One;
            obj.LocalPosition = Vector3.Zero;
            var image = obj.GetComponent<Image>() ?? obj.AddComponent<Image>();
            image.Sprite = sprite;
            image.Color = Color.White;
            obj.Rect.SizeDelta = new Vector2(sprite.Width, sprite.Height);
            images.Add(image);
        }
    }
}

/// <summary>The tick of "Information" that hides it for the rest of the day, kept when the popup closes.</summary>
public sealed class InformationClose : Component
{
    public Toggle? toggle;

    protected override void OnStart()
    {
        toggle?.SetIsOnWithoutNotify(InformationDate.IsToday(PlayerPrefsData.InformationOpenDate, InformationDate.Now));
    }

    /// <summary>Stores now when ticked, the earliest date otherwise (so the popup comes back at the next run), then closes.</summary>
    public void OnClickedButton()
    {
        var manager = TransitionManager.Instance;
        if (manager.IsTransition)
        {
            return;
        }

        PlayerPrefsData.InformationOpenDate = InformationDate.Write(toggle is { IsOn: true } ? InformationDate.Now : DateTime.MinValue);
        manager.ClosePopupScene();
    }
}
