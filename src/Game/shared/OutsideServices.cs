using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.shared;

/// <summary>
/// The outside push-notification and install tracking services as this build has them: a record of what the
/// app asked of them. Their ids and keys are build settings, empty by default, and never logged.
/// </summary>
public static class OutsideServices
{
    private static readonly object Gate = new();
    private static List<string> Calls => CallsOfHost.Value;

    private static readonly HostLocal<List<string>> CallsOfHost = new("OutsideServices.Calls", static () => new List<string>(), HostSlotLife.Kept);

    public static string PushApplicationId
    {
        get => PushApplicationIdOfHost.Value;
        set => PushApplicationIdOfHost.Value = value;
    }

    private static readonly HostLocal<string> PushApplicationIdOfHost = new("OutsideServices.PushApplicationId", "", HostSlotLife.Kept);

    public static string PushCredentialId
    {
        get => PushCredentialIdOfHost.Value;
        set => PushCredentialIdOfHost.Value = value;
    }

    private static readonly HostLocal<string> PushCredentialIdOfHost = new("OutsideServices.PushCredentialId", "", HostSlotLife.Kept);

    public static string PushSenderNumber
    {
        get => PushSenderNumberOfHost.Value;
        set => PushSenderNumberOfHost.Value = value;
    }

    private static readonly HostLocal<string> PushSenderNumberOfHost = new("OutsideServices.PushSenderNumber", "", HostSlotLife.Kept);

    public static string TrackingAppId
    {
        get => TrackingAppIdOfHost.Value;
        set => TrackingAppIdOfHost.Value = value;
    }

    private static readonly HostLocal<string> TrackingAppIdOfHost = new("OutsideServices.TrackingAppId", "", HostSlotLife.Kept);

    public static string TrackingAppKey
    {
        get => TrackingAppKeyOfHost.Value;
        set => TrackingAppKeyOfHost.Value = value;
    }

    private static readonly HostLocal<string> TrackingAppKeyOfHost = new("OutsideServices.TrackingAppKey", "", HostSlotLife.Kept);

    /// <summary>What was asked so far, oldest first ("push start production", "tracking event install" ...).</summary>
    internal static IReadOnlyList<string> Recorded
    {
        get
        {
            lock (Gate)
            {
                return Calls.ToArray();
            }
        }
    }

    public static void Clear()
    {
        lock (Gate)
        {
            Calls.Clear();
        }
    }

    /// <summary>
    /// Keeps the launcher alive for the run (marked to survive scene changes); a later one, made when the title
    /// loads again, goes at once. False for that later one.
    /// </summary>
    internal static bool KeepFirstLauncher<T>(T launcher)
        where T : Component
    {
        if (Component.FindAll<T>().Any(other => !ReferenceEquals(other, launcher)))
        {
            launcher.SceneObject.Destroy();
            return false;
        }

        launcher.SceneObject.MarkPersistent();
        return true;
    }

    internal static void Record(string call)
    {
        lock (Gate)
        {
            Calls.Add(call);
        }

        EngineLog.Info("service: " + call);
    }
}
