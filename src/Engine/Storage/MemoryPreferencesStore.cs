namespace PuzzleBattle.Engine.Storage;

/// <summary>
/// Preferences held in memory only. Also the core of <see cref="FilePreferencesStore"/>,
/// which persists after every change through <see cref="OnChanged"/>.
/// </summary>
public class MemoryPreferencesStore : IPreferencesStore
{
    private readonly Dictionary<string, PreferenceValue> _values = new(StringComparer.Ordinal);

    /// <summary>Guards the values; the store may be touched from worker threads as well as the main thread.</summary>
    protected object Gate { get; } = new();

    /// <summary>Every stored key, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (Gate)
            {
                return _values.Keys.Order(StringComparer.Ordinal).ToArray();
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Whole, out var value) ? value.Whole : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Real, out var value) ? value.Real : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.Text, out var value) ? value.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.OfInt(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.OfText(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (_values.Remove(key))
            {
                OnChanged();
            }
        }
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            if (_values.Count > 0)
            {
                _values.Clear();
                OnChanged();
            }
        }
    }

    /// <summary>Called under <see cref="Gate"/> after every change of the values.</summary>
    protected virtual void OnChanged()
    {
    }

    /// <summary>A copy of every value, taken under the gate by callers that persist them.</summary>
    protected IReadOnlyList<KeyValuePair<string, PreferenceValue>> Snapshot()
    {
        var copy = new KeyValuePair<string, PreferenceValue>[_values.Count];
        var i = 0;
        foreach (var pair in _values)
        {
            copy[i++] = pair;
        }

        return copy;
    }

    /// <summary>Replaces every value without raising <see cref="OnChanged"/>; used when loading.</summary>
    protected void Load(IEnumerable<KeyValuePair<string, PreferenceValue>> values)
    {
        _values.Clear();
        foreach (var pair in values)
        {
            _values[pair.Key] = pair.Value;
        }
    }

    private bool TryGet(string key, PreferenceKind kind, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PreferenceValue? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return _values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value))
            {
                return;
            }

            _values[key] = value;
            OnChanged();
        }
    }
}
