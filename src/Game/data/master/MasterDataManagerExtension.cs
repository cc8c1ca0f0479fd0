using PuzzleBattle.Engine.Logging;

namespace PuzzleBattle.Game.data.master;

public static class MasterDataManagerExtension
{
    /// <summary>The deciphered form of one master file: its rows in file order.</summary>
    public sealed class JsonData<T>
    {
        public T[] json = [];
    }

    /// <summary>The table name of a file name pattern: "mst_unit_{0}.txt" gives "mst_unit".</summary>
    public static string TableName(string fileNameFormat) => MasterTableCatalogue.TableName(fileNameFormat);

    /// <summary>
    /// The rows of one table: every split file the login reply lists for it, file 0 first, each in file order.
    /// A missing file ends the reading there: the table keeps the rows of the files before it, and the file is
    /// logged and forgotten, so the next start fetches it again. A damaged file is forgotten the same way and
    /// fails the load.
    /// </summary>
    public static T[] FileToMasterData<T>(this MasterDataManager manager, string fileNameFormat)
        where T : MasterRow
    {
        ArgumentNullException.ThrowIfNull(manager);
        var mstName = TableName(fileNameFormat);
        var files = manager.RequireFiles();
        var fileCount = files.ListedFileCount(mstName);
        var rows = new List<T>();
        for (var i = 0; i < fileCount; i++)
        {
            if (!File.Exists(files.Store.PathOf(mstName, i)))
            {
                EngineLog.Error($"Master file {MasterFileStore.FileName(mstName, i)} is missing; {mstName} keeps the {rows.Count} rows of the files before it.");
                files.Forget(mstName, i);
                break;
            }

            try
            {
                rows.AddRange(files.Store.ReadRows<T>(mstName, i));
            }
            catch (MasterDataException)
            {
                files.Forget(mstName, i);
                throw;
            }
        }

        return rows.ToArray();
    }

    /// <summary>The first building, in file order, standing at that place of that city; null when there is none.</summary>
    public static MasterCityBuildingData.Param? GetMasterCityBuildingData(this MasterDataManager manager, int city_id, int position_type)
    {
        var table = manager.MasterCityBuildingDataDictionary;
        if (table is null)
        {
            return null;
        }

        foreach (var row in table.Values)
        {
            if (row.city_id == city_id && row.position_type == position_type)
            {
                return row;
            }
        }

        return null;
    }

    /// <summary>Keys rows by id in list order. Two rows with one id mean the data is broken.</summary>
    internal static OrderedDictionary<int, TParam> KeyById<TParam>(TParam[] rows, string fileNameFormat)
        where TParam : MasterRow
    {
        var table = new OrderedDictionary<int, TParam>(rows.Length);
        foreach (var row in rows)
        {
            if (!table.TryAdd(row.id, row))
            {
                throw new MasterDataException($"Master table {TableName(fileNameFormat)} has two rows with id {row.id}.");
            }
        }

        return table;
    }
}

/// <summary>Master data that cannot be used: a stored file missing, undecipherable or unparsable, or a broken table.</summary>
public sealed class MasterDataException : Exception
{
    public MasterDataException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
