using System.Numerics;
using System.Reflection;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Device;

/// <summary>
/// What the app knows of the device it runs on, and what it asks of it. Every value can be set (by the App
/// at start, by tests); requests (opening an address, quitting) are recorded for the App to carry out. Going
/// to the background and coming back are told to every active <see cref="IApplicationPauseHandler"/> at the
/// start of the next frame.
/// </summary>
public sealed class AppDevice
{
    private static readonly string[] OpenableSchemes = { "http", "https", "mailto" };

    private static readonly Lazy<string> InstalledVersionText = new(ReadInstalledVersion);

    private readonly List<string> _openedUrls = new();

    internal AppDevice(Host host)
    {
        Host = host;
    }

    public Host Host { get; }

    /// <summary>The device of the running host.</summary>
    public static AppDevice Current => Host.RequireCurrent().Device;

    /// <summary>The version of the installed application: the entry assembly's, without a source revision.</summary>
    public static string InstalledVersion => InstalledVersionText.Value;

    /// <summary>The installed package's version text; <see cref="InstalledVersion"/> until set.</summary>
    public string AppVersion { get; set; } = InstalledVersion;

    /// <summary>The operating system as the device describes itself.</summary>
    public string OperatingSystem { get; set; } = "Android OS 14 / API-34";

    public SystemLanguage SystemLanguage { get; set; } = SystemLanguage.Japanese;

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;

    public ScreenSleep SleepTimeout { get; set; } = ScreenSleep.SystemSetting;

    /// <summary>The screen in pixels (the host's screen size).</summary>
    public Vector2 ScreenSize
    {
        get => Host.ScreenSize;
        set => Host.ScreenSize = value;
    }

    public bool MultiTouchEnabled
    {
        get => Host.Input.MultiTouchEnabled;
        set => Host.Input.MultiTouchEnabled = value;
    }

    /// <summary>The addresses handed to the browser or mail app, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    public bool QuitRequested { get; private set; }

    internal bool IsInBackground { get; private set; }

    /// <summary>Hands an address to the browser (http, https) or the mail app (mailto). Any other or
    /// malformed address is refused with an error in the log; returns whether it was handed on.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !OpenableSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
        {
            EngineLog.Error($"Refused to open the address '{url}': only http, https and mailto addresses are opened.");
            return false;
        }

        _openedUrls.Add(url);
        return true;
    }

    /// <summary>Asks the app to end.</summary>
    public void Quit()
    {
        QuitRequested = true;
    }

    /// <summary>The app goes to the background; handlers hear it at the start of the next frame.</summary>
    public void GoToBackground() => Host.QueueInput(() => SetBackground(true));

    /// <summary>The app comes back to the front; handlers hear it at the start of the next frame.</summary>
    public void ComeBack() => Host.QueueInput(() => SetBackground(false));

    private void SetBackground(bool paused)
    {
        if (IsInBackground == paused)
        {
            return;
        }

        IsInBackground = paused;
        foreach (var handler in Host.FindAll<IApplicationPauseHandler>())
        {
            try
            {
                handler.OnApplicationPause(paused);
            }
            catch (Exception ex)
            {
                Host.Report(ex);
            }
        }
    }

    private static string ReadInstalledVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(AppDevice).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            // Drop the source revision the build may append after "+".
            var plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? informational[..plus] : informational;
        }

        return assembly.GetName().Version?.ToString(3) ?? "1.0.0";
    }
}
