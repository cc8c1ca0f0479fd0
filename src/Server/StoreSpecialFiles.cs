namespace PuzzleBattle.Server;

/// <summary>Tells a link that reaches no file, and a FIFO, socket or device where the store or a side file belongs.</summary>
internal static class StoreSpecialFiles
{
    /// <summary>
    /// The file a symbolic link at <paramref name="path"/> leads to, where the database engine keeps the store's side
    /// files; the path itself when it is no link or leads to no file (refused as it opens). A link to a FIFO, a socket
    /// or a device is refused here, named by the path given.
    /// </summary>
    public static string LinkedFile(string path)
    {
        FileSystemInfo? final;
        try
        {
            final = new FileInfo(path) is { LinkTarget: not null } link ? link.ResolveLinkTarget(returnFinalTarget: true) : null;
        }
        catch (IOException)
        {
            return path;
        }

        if (final is not FileInfo { Exists: true })
        {
            return path;
        }

        if (FileKind.NotAFile(final.FullName) is { } kind)
        {
            throw new InvalidDataException($"player store {path} is a symbolic link to {final.FullName}, which is {kind}, not a file; {StoreRefusal.Left}: give the path of the store's file itself");
        }

        return final.FullName;
    }

    /// <summary>What a start calls the store's file.</summary>
    public const string Store = "player store";

    /// <summary>What a start calls a JSON state file of earlier versions.</summary>
    public const string StateFile = "state file";

    // A link that leads to no file is not taken for a missing store: a new one would take the link's place.
    public static void RefuseBrokenLink(string path, string named = Store)
    {
        if (BrokenLink(path) is not var (why, loop))
        {
            return;
        }

        var advice = (named == Store, loop) switch
        {
            (true, true) => "give the path of the store's file itself",
            (true, false) => "put the store's file back there, or give the path of the store's file itself",
            (false, true) => "put the state file itself in its place; removing the link instead starts without the players it holds",
            (false, false) => "put the state file back there; removing the link instead starts without the players it holds",
        };
        throw new InvalidDataException($"{named} {path} {why}; {StoreRefusal.Left}: {advice}");
    }

    // Why the link at the path reaches no file ("is a symbolic link to …, which is missing"), and whether it leads
    // round in a loop; null when it is no link or reaches a file.
    private static (string Why, bool Loop)? BrokenLink(string path)
    {
        var link = new FileInfo(path);
        if (link.LinkTarget is not { } target)
        {
            return null;
        }

        FileSystemInfo? final;
        try
        {
            final = link.ResolveLinkTarget(returnFinalTarget: true);
        }
        catch (IOException)
        {
            return ($"is a symbolic link (to {target}) that never reaches a file: the links lead round in a loop", true);
        }

        return final is { Exists: true } ? null : ($"is a symbolic link to {final?.FullName ?? target}, which is missing", false);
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
            RefuseBrokenSideLink(path, side);
        }
    }

    // The database engine would make its side file where a link there leads, beside none of the store's pages: the
    // file the link was made for may still hold them.
    private static void RefuseBrokenSideLink(string path, string side)
    {
        if (BrokenLink(side) is not var (why, _))
        {
            return;
        }

        var advice = side[path.Length..] switch
        {
            StoreSideFiles.Index => "it would be only the index of the store's log, which the database engine makes anew: remove the link",
            StoreSideFiles.Log => "the store's log it was made for holds the players committed last (all of them, in a store that was never closed): put that log back where the link leads, or once sure the store was closed at its stop (its log then holds nothing), remove the link",
            _ => "the store's rollback journal it was made for holds the pages that undo a transaction cut short: put that journal back where the link leads, or once sure no transaction was cut short, remove the link",
        };
        throw new InvalidDataException($"player store {path} cannot be opened: its side file {side} {why}; {StoreRefusal.Left}: {advice}, while no server runs on the store");
    }

    public static void RefuseNotAFile(string path, string side)
    {
        if (FileKind.NotAFile(side) is { } kind)
        {
            throw new InvalidDataException($"player store {path} cannot be opened: its side file {side} is {kind}, not a file; {StoreRefusal.Left}: remove it while no server runs on the store");
        }
    }
}
