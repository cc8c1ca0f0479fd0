using System.Text;

namespace PuzzleBattle.App;

/// <summary>
/// The run's output or its standard error, kept from throwing: the first write that fails (a full device, a closed
/// descriptor) is noted as <see cref="Failure"/> and the writes after it are dropped, so the run can end and say so
/// instead of dying mid-frame.
/// A pipe whose reader has gone fails no write: the runtime drops what is written to it.
/// </summary>
internal sealed class GuardedOutput(TextWriter inner) : TextWriter
{
    /// <summary>Why the output could not be written ("No space left on device"), or null while it can.</summary>
    public string? Failure { get; private set; }

    public override Encoding Encoding => inner.Encoding;

    public override IFormatProvider FormatProvider => inner.FormatProvider;

    public override void Write(char value) => Guard(() => inner.Write(value));

    public override void Write(string? value) => Guard(() => inner.Write(value));

    public override void Write(char[] buffer, int index, int count) => Guard(() => inner.Write(buffer, index, count));

    public override void WriteLine(string? value) => Guard(() => inner.WriteLine(value));

    public override void WriteLine() => Guard(inner.WriteLine);

    public override void Flush() => Guard(inner.Flush);

    private void Guard(Action write)
    {
        if (Failure is not null)
        {
            return;
        }

        try
        {
            write();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A closed descriptor comes as "access denied" around the system's own words.
            Failure = (ex.InnerException ?? ex).Message.TrimEnd('.');
        }
    }
}
