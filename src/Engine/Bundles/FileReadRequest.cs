namespace PuzzleBattle.Engine.Bundles;

/// <summary>
/// Reads a device file in the background (a path or a "file://" address). Done on the main thread a frame later
/// at the earliest; a missing or unreadable file ends with no bytes and an error text.
/// </summary>
public sealed class FileReadRequest : EngineOperation
{
    private FileReadRequest(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>The file's bytes once done; empty when it could not be read.</summary>
    public byte[] Bytes { get; private set; } = [];

    internal string? Error { get; private set; }

    public static FileReadRequest Read(string pathOrAddress)
    {
        ArgumentNullException.ThrowIfNull(pathOrAddress);
        var host = Host.RequireCurrent();
        var path = ToPath(pathOrAddress);
        var request = new FileReadRequest(path);
        _ = BackgroundWork.Run(() =>
        {
            byte[] bytes = [];
            string? error = null;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = ex.Message;
            }

            host.Post(() =>
            {
                request.Bytes = bytes;
                request.Error = error;
                request.Complete();
            });
        });
        return request;
    }

    private static string ToPath(string pathOrAddress) =>
        pathOrAddress.StartsWith("file://", StringComparison.OrdinalIgnoreCase)
        && Uri.TryCreate(pathOrAddress, UriKind.Absolute, out var uri) && uri.IsFile
            ? uri.LocalPath
            : pathOrAddress;
}
