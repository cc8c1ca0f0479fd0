/*
 * Reads the list that EngineLog.Write fills, locking the same list object, until Dispose runs the
 * callback that stops the filling.
 */
namespace PuzzleBattle.Engine.Logging;

public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries;
    private readonly Action _release;

    internal LogCapture(List<LogEntry> entries, Action release)
    {
        _entries = entries;
        _release = release;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                // A copy, so a caller can enumerate it while other threads log; later entries need
                // a new read.
                return _entries.ToArray();
            }
        }
    }

    public bool Contains(string fragment, LogType? type = null) =>
        Entries.Any(e => e.Text.Contains(fragment, StringComparison.Ordinal) && (type is null || e.Type == type));

    public void Dispose() => _release();
}
