using System.Globalization;
using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Engine.Storage;

/// <summary>
/// Moves a file that cannot be read out of the way, as "&lt;file&gt;.damaged" or the next free "&lt;file&gt;.damaged-N",
/// never over an earlier damaged copy: what may still be recovered from it (an account, a paid purchase) stays.
/// </summary>
public static class DamagedFile
{
    public const string Suffix = ".damaged";

    /// <summary>The path the file was moved to; null (and a warning logged) when it could not be moved.</summary>
    public static string? KeepAside(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            for (var n = 1; ; n++)
            {
                var aside = n == 1 ? path + Suffix : $"{path}{Suffix}-{n.ToString(CultureInfo.InvariantCulture)}";
                if (File.Exists(aside))
                {
                    continue;
                }

                File.Move(path, aside, overwrite: false);
                return aside;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Damaged file {path} could not be kept aside: {e.Message}");
            return null;
        }
    }
}
