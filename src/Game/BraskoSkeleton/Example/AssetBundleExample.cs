using BraskoSkeleton.Resource;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Game;

namespace BraskoSkeleton.Example;

/// <summary>The framework's bundle sample: its button loads the card "card_001" from its bundle and adds a copy
/// of it to the scroll area.</summary>
public sealed class AssetBundleExample : Component
{
    /// <summary>The sample's folder of object templates, as its bundles are named.</summary>
    public const string TemplateFolder = "example/prefabs/";
    public const string CardNameFormat = "card_{0:000}";

    public Button? _btn;
    public SceneObject? _scrollParent;

    public static string CardName(int number) => string.Format(System.Globalization.CultureInfo.InvariantCulture, CardNameFormat, number);

    protected override void OnStart() => _btn?.OnClick.AddListener(LoadCard);

    private void LoadCard()
    {
        var assetName = CardName(1);
        var bundleName = TemplateFolder + assetName;
        SimpleAssetBundleLoader.Instance.RegisterAsset<Template>(bundleName, assetName, _ =>
        {
            var card = ResourceManager.LoadAsset<Template>("bundle://" + bundleName + "/" + assetName);
            if (card is not null && _scrollParent is { IsDestroyed: false })
            {
                _scrollParent.AddChild(card);
            }
        }, null);
    }
}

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
