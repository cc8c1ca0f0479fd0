namespace PuzzleBattle.Server;

/// <summary>Tells a link that reaches no file, and a FIFO, socket or device where the store or a side file belongs.</summary>
internal static class StoreSpecialFiles
{
    /// <summary>
    /// The file a symbolic link at <paramref name="path"/> leads to, where the database engine keeps the store's side
    /// files; the path itself when it is no link or leads to no file (refused as it opens).
    /// </summary>
    public static string LinkedFile(string path)
    {
        try
        {
            return new FileInfo(path) is { LinkTarget: not null } link && link.ResolveLinkTarget(returnFinalTarget: true) is FileInfo { Exists: true } final ? final.FullName : path;
        }
        catch (IOException)
        {
            return path;
        }
    }

    // A link that leads to no file is not taken for a missing store: a new one would take the link's place.
    public static void RefuseBrokenLink(string path)
    {
        var link = new FileInfo(path);
        if (link.LinkTarget is not { } target)
        {
            return;
        }

        FileSystemInfo? final;
        try
        {
            final = link.ResolveLinkTarget(returnFinalTarget: true);
        }
        catch (IOException loop)
        {
            throw new InvalidDataException($"player store {path} is a symbolic link (to {target}) that never reaches a file: the links lead round in a loop; {StoreRefusal.Left}: give the path of the store's file itself", loop);
        }

        if (final is not { Exists: true })
        {
            throw new InvalidDataException($"player store {path} is a symbolic link to {final?.FullName ?? target}, which is missing; {StoreRefusal.Left}: put the store's file back there, or give the path of the store's file itself");
        }
    }

    // A FIFO where the store or a side file belongs would hold the start in its open for good, and the database engine
    // removes one at its log's name: each is named and left where it is.
    public static void RefuseNotFiles(string path)
    {
        if (FileKind.NotAFile(path) is { } kind)
        {
            throw new InvalidDataException($"player store {path} is {kind}, not a file; {StoreRefusal.Left}: give a file");
        }

        foreach (var side in StoreSideFiles.All.Select(side => path + side))
        {
            RefuseNotAFile(path, side);
        }
    }

    public static void RefuseNotAFile(string path, string side)
    {
        if (FileKind.NotAFile(side) is { } kind)
        {
            throw new InvalidDataException($"player store {path} cannot be opened: its side file {side} is {kind}, not a file; {StoreRefusal.Left}: remove it while no server runs on the store");
        }
    }
}
