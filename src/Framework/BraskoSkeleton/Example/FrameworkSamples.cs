/*
 * Holds two independent samples: a component that opens a yes/no dialog and logs the answer, and a
 * data asset whose rows ToDictionary indexes by id.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Framework;
using PuzzleBattle.Framework.Dialog;

namespace BraskoSkeleton.Example;

/// <summary>The framework's dialog sample.</summary>
public sealed class DialogSampleViewController : Component
{
    public const string Title = "サンプル";
    public const string Message = "ダイアログのサンプルです";
    public const string YesLog = "はい 押下";
    public const string NoLog = "いいえ 押下";

    public void ShowSampleDialog() =>
        YesNoDialog.Create(Title, Message, () => PuzzleBattle.Engine.Logging.EngineLog.Info(YesLog), () => PuzzleBattle.Engine.Logging.EngineLog.Info(NoLog))?.Show();
}

/// <summary>The framework's sample data asset.</summary>
public sealed class ExampleData : DataAssetBase
{
    public List<Param> list = new();

    /// <summary>The rows keyed by id; of rows sharing an id, the first.</summary>
    public Dictionary<int, Param> ToDictionary()
    {
        var rows = new Dictionary<int, Param>();
        // A null list counts as empty, so the result is never null; the dictionary is built anew
        // per call but shares its Param objects with the list.
        foreach (var row in list ?? [])
        {
            if (row is not null)
            {
                // TryAdd leaves an existing key alone: rows (id 1, param 5) and (id 1, param 9)
                // give param 5.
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
