using System.Text;
using BraskoSkeleton.AssetBundles;
using BraskoSkeleton.Resource;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Framework.Extensions;

namespace BraskoSkeleton.Example;

/// <summary>The framework's bundle sample: its button loads the card "card_001" from its bundle and adds a copy
/// of it to the scroll area.</summary>
public sealed class AssetBundleExample : Component
{
    /// <summary>The sample's folder of object templates, as its bundles are named.</summary>
    internal const string TemplateFolder = "example/prefabs/";
    public const string CardNameFormat = "card_{0:000}";
    private static readonly CompositeFormat CardNameFormatParsed = CompositeFormat.Parse(CardNameFormat);

    public Button? _btn;
    public SceneObject? _scrollParent;

    public static string CardName(int number) => string.Format(System.Globalization.CultureInfo.InvariantCulture, CardNameFormatParsed, number);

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
