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
    // The ids, the keys and the record of calls, in one slot kept across a restart in place.
    private static readonly HostLocal<State> Kept = new("OutsideServices", static () => new State(), HostSlotLife.Kept);

    private static List<string> Calls => Kept.Value.Calls;

    public static string PushApplicationId
    {
        get => Kept.Value.PushApplicationId;
        set => Kept.Value.PushApplicationId = value;
    }

    public static string PushCredentialId
    {
        get => Kept.Value.PushCredentialId;
        set => Kept.Value.PushCredentialId = value;
    }

    public static string PushSenderNumber
    {
        get => Kept.Value.PushSenderNumber;
        set => Kept.Value.PushSenderNumber = value;
    }

    public static string TrackingAppId
    {
        get => Kept.Value.TrackingAppId;
        set => Kept.Value.TrackingAppId = value;
    }

    public static string TrackingAppKey
    {
        get => Kept.Value.TrackingAppKey;
        set => Kept.Value.TrackingAppKey = value;
    }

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

    private sealed class State
    {
        public readonly List<string> Calls = [];
        public string PushApplicationId = "";
        public string PushCredentialId = "";
        public string PushSenderNumber = "";
        public string TrackingAppId = "";
        public string TrackingAppKey = "";

        // The ids and keys are never printed: only whether they are given.
        public override string ToString() =>
            $"{Calls.Count} call(s); push ids {(PushApplicationId.Length > 0 ? "given" : "none")}, tracking keys {(TrackingAppKey.Length > 0 ? "given" : "none")}";
    }
}
