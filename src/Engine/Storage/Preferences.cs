namespace PuzzleBattle.Engine.Storage;

/// <summary>
/// The current preferences store that game code reads. Until something sets it, it is the file store in the
/// persistent data folder, opened on first use (and opened anew when the folder changes before it is replaced).
/// The App and tests replace it.
/// </summary>
public static class Preferences
{
    private static readonly HostLocal<Slot> State = new("Preferences.State", static () => new Slot(), HostSlotLife.Kept);

    public static IPreferencesStore Current
    {
        get
        {
            var slot = State.Value;
            lock (slot)
            {
                // The default store follows the data folder until something else is made current.
                var folder = PersistentData.FolderPath;
                if (slot.Store is null || (slot.IsDefault && !string.Equals(slot.Folder, folder, StringComparison.Ordinal)))
                {
                    slot.Store = FilePreferencesStore.OpenDefault();
                    slot.IsDefault = true;
                    slot.Folder = folder;
                }

                return slot.Store;
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var slot = State.Value;
            lock (slot)
            {
                slot.Store = value;
                slot.IsDefault = false;
            }
        }
    }

    /// <summary>Whether a store of someone's own was made current instead of the data folder's file store.</summary>
    public static bool IsReplaced
    {
        get
        {
            var slot = State.Value;
            lock (slot)
            {
                return slot.Store is not null && !slot.IsDefault;
            }
        }
    }

    /// <summary>Writes the current store's pending changes now (a store that keeps no file has none).</summary>
    public static void Flush()
    {
        if (Current is FilePreferencesStore file)
        {
            file.Flush();
        }
    }

    /// <summary>Drops the current store; the next use opens the file store of the persistent data folder.</summary>
    public static void Reset()
    {
        var slot = State.Value;
        lock (slot)
        {
            slot.Store = null;
            slot.IsDefault = false;
        }
    }

    /// <summary>Makes <paramref name="store"/> current until the returned scope is disposed; for tests.</summary>
    public static IDisposable Use(IPreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        IPreferencesStore? previous;
        bool previousIsDefault;
        var slot = State.Value;
        lock (slot)
        {
            previous = slot.Store;
            previousIsDefault = slot.IsDefault;
            slot.Store = store;
            slot.IsDefault = false;
        }

        return new Scope(() =>
        {
            lock (slot)
            {
                slot.Store = previous;
                slot.IsDefault = previousIsDefault;
            }
        });
    }

    private sealed class Scope(Action restore) : IDisposable
    {
        private Action? _restore = restore;

        public void Dispose() => Interlocked.Exchange(ref _restore, null)?.Invoke();
    }

    private sealed class Slot
    {
        public IPreferencesStore? Store;
        public bool IsDefault;
        public string? Folder;
    }
}
