namespace PuzzleBattle.Protocol.Master;

/// <summary>A row of a master table. Every table is keyed by <c>id</c>, unique within its table.</summary>
public abstract class MasterRow
{
    public int id;
}

/// <summary>
/// Holder of one master table: its rows in file order (file 0 first) and how to key them.
/// Rows are shared objects: whoever keeps one keeps it alive after the table is reloaded.
/// </summary>
public abstract class MasterTable<TParam>
    where TParam : MasterRow
{
    public TParam[] list = [];

    /// <summary>Stored file name with "{0}" in place of the split index, e.g. "mst_unit_{0}.txt".</summary>
    public abstract string FileNameFormat { get; }
}
