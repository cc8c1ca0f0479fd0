namespace PuzzleBattle.Engine.Bundles;

/// <summary>The kinds of asset a bundle file holds.</summary>
public enum BundleAssetKind : byte
{
    Texture = 1,
    Sprite = 2,
    AudioClip = 3,
    Text = 4,
    Data = 5,
    Template = 6,

    /// <summary>The bundle list of a build (<see cref="AssetBundleManifest"/>), as its JSON.</summary>
    Manifest = 7,

    /// <summary>A scene: its root objects as a JSON array of <see cref="ObjectData"/>, loaded by the scene's name.</summary>
    Scene = 8,
}
