namespace PuzzleBattle.Engine.Storage;

/// <summary>
/// The current preferences store that game code reads. Until something sets it, it is the file store in the
/// persistent data folder, opened on first use (and opened anew when the folder changes before it is replaced).
/// The App and tests replace it.
/// </summary>
public static class Preferences
{
    private static readonly object Gate = new();
    private static IPreferencesStore? _current;
    private static bool _isDefault;

    static Preferences()
    {
        PersistentData.FolderChanged += _ =>
        {
            lock (Gate)
            {
                if (_isDefault)
                {
                    _current = null;
                    _isDefault = false;
                }
            }
        };
    }

    public static IPreferencesStore Current
    {
        get
        {
            lock (Gate)
            {
                if (_current is null)
                {
                    _current = FilePreferencesStore.OpenDefault();
                    _isDefault = true;
                }

                return _current;
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate)
            {
                _current = value;
                _isDefault = false;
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
        lock (Gate)
        {
            _current = null;
            _isDefault = false;
        }
    }

    /// <summary>Makes <paramref name="store"/> current until the returned scope is disposed; for tests.</summary>
    public static IDisposable Use(IPreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        IPreferencesStore? previous;
        bool previousIsDefault;
        lock (Gate)
        {
            previous = _current;
            previousIsDefault = _isDefault;
            _current = store;
            _isDefault = false;
        }

        return new Scope(() =>
        {
            lock (Gate)
            {
                _current = previous;
                _isDefault = previousIsDefault;
            }
        });
    }

    private sealed class Scope(Action restore) : IDisposable
    {
        private Action? _restore = restore;

        public void Dispose() => Interlocked.Exchange(ref _restore, null)?.Invoke();
    }
}
