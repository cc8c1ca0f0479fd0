using PuzzleBattle.Framework;

namespace BraskoSkeleton.Example;

/// <summary>The framework's sample data asset.</summary>
public sealed class ExampleData : DataAssetBase
{
    public List<Param> list = new();

    /// <summary>The rows keyed by id; of rows sharing an id, the first.</summary>
    public Dictionary<int, Param> ToDictionary()
    {
        var rows = new Dictionary<int, Param>();
        foreach (var row in list ?? [])
        {
            if (row is not null)
            {
                rows.TryAdd(row.id, row);
            }
        }

        return rows;
    }

    public sealed class Param
    {
        public int id;
        public int param;
        public int[] array = [];
        public int[] value = [];
        public int number;
    }
}
