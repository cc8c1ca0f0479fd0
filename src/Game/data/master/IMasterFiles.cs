namespace PuzzleBattle.Game.data.master;

/// <summary>
/// What the tables are read from, given by the models above them: the files kept on the device, how many split
/// files the login lists for a table, and the forgetting of a stored file so that the next start fetches it again.
/// </summary>
public interface IMasterFiles
{
    MasterFileStore Store { get; }

    /// <summary>How many split files the login lists for a table; 0 for a table it does not list.</summary>
    int ListedFileCount(string mstName);

    /// <summary>Deletes a stored file and whatever says it is current.</summary>
    void Forget(string mstName, int index);
}
