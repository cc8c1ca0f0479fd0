/*
 * Keeps a list of running loads and polls it once per update. Add appends a load and, when needed,
 * creates the persistent object whose component does the polling; OnUpdate takes the finished
 * loads out of the list and hands each to OnFinishLoadAsync, which reads the asset and calls back.
 * The list and the watching object belong to the current host's slot, and m_TargetsLock guards
 * access to the list.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Bundles;

namespace BraskoSkeleton.Resource;

/// <summary>Fires the callbacks of asynchronous loads on the main thread, in start order, once their loads are done.</summary>
public sealed class ResourceLoadAsyncMonitor : Component
{
    private static readonly object m_TargetsLock = new();
    // The host's pending loads and the object that watches them, in one slot.
    private static readonly HostLocal<Watch> OfHost = new("ResourceLoadAsyncMonitor", static () => new Watch());

    private static List<MonitorTarget> m_Targets => OfHost.Value.Targets;

    private static SceneObject? m_MonitorObject
    {
        get => OfHost.Value.MonitorObject;
        set => OfHost.Value.MonitorObject = value;
    }

    private readonly List<MonitorTarget> m_RemoveList = new();

    /// <summary>Loads waiting for their end, oldest first.</summary>
    internal static int PendingCount
    {
        get
        {
            lock (m_TargetsLock)
            {
                return m_Targets.Count;
            }
        }
    }

    public static void Add(EngineOperation? op, ResourceManager.SchemeType scheme, Type type, string path, ResourceManager.OnLoadedAssetAsync? callback)
    {
        // With no operation there is nothing to poll, so the callback runs inside this call with a
        // null asset.
        if (op is null)
        {
            OnFinishLoadAsync(op, scheme, type, path, callback);
            return;
        }

        // A destroyed watcher is replaced here; loads still in the list are then polled by the new
        // one.
        if (m_MonitorObject is null || m_MonitorObject.IsDestroyed)
        {
            m_MonitorObject = new SceneObject(nameof(ResourceLoadAsyncMonitor));
            m_MonitorObject.AddComponent<ResourceLoadAsyncMonitor>();
            m_MonitorObject.MarkPersistent();
        }

        lock (m_TargetsLock)
        {
            m_Targets.Add(new MonitorTarget(op, scheme, type, path, callback));
        }
    }

    public static void OnFinishLoadAsync(EngineOperation? op, ResourceManager.SchemeType scheme, Type type, string path, ResourceManager.OnLoadedAssetAsync? callback)
    {
        if (callback is null)
        {
            return;
        }

        // Requests for built-in resources are generic in their asset type, so their Asset property
        // is read by reflection; an operation without a property of that name gives null.
        object? asset = op is null || scheme == ResourceManager.SchemeType.Unknown ? null : op switch
        {
            AssetBundleRequest bundle => bundle.Asset,
            _ => op.GetType().GetProperty("Asset")?.GetValue(op),
        };
        callback(path, type, asset);
    }

    protected override void OnUpdate()
    {
        m_RemoveList.Clear();
        lock (m_TargetsLock)
        {
            foreach (var target in m_Targets)
            {
                if (target.op.IsDone)
                {
                    m_RemoveList.Add(target);
                }
            }
        }

        // Removal needs its own pass, because a List must not change while foreach walks it.
        lock (m_TargetsLock)
        {
            foreach (var target in m_RemoveList)
            {
                m_Targets.Remove(target);
            }
        }

        // Callbacks run outside the lock and after the removal, so one may start another load: Add
        // then changes m_Targets, not the list walked here.
        foreach (var target in m_RemoveList)
        {
            OnFinishLoadAsync(target.op, target.scheme, target.type, target.path, target.callback);
        }
    }

    private sealed record MonitorTarget(EngineOperation op, ResourceManager.SchemeType scheme, Type type, string path, ResourceManager.OnLoadedAssetAsync? callback);

    private sealed class Watch : IHostSlotRecord
    {
        public List<MonitorTarget> Targets = [];
        public SceneObject? MonitorObject;

        /// <summary>
        /// The copy gets its own list, so later adds and removals on one side don't show on the
        /// other, while the targets and the watching object stay shared.
        /// </summary>
        public object CopyForHost() => new Watch { Targets = [.. Targets], MonitorObject = MonitorObject };

        public override string ToString() => $"{Targets.Count} load(s) pending";
    }
}
