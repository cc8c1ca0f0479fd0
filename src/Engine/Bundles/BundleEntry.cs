/*
 * Carries one asset between AssetBundleWriter, which fills it, and BundleFormat, which stores only
 * the fields that belong to its kind; after a read the other fields hold their defaults.
 */
namespace PuzzleBattle.Engine.Bundles;

/// <summary>One asset as stored: its kind, name and kind-specific fields.</summary>
internal sealed record BundleEntry(BundleAssetKind Kind, string Name)
{
    public int Width { get; init; }

    public int Height { get; init; }

    /// <summary>
    /// Pixels of a texture, or the content of a Text entry.
    /// </summary>
    public byte[] Bytes { get; init; } = [];

    public string TextureName { get; init; } = "";

    public float X { get; init; }

    public float Y { get; init; }

    public float RectWidth { get; init; }

    public float RectHeight { get; init; }

    public float PivotX { get; init; }

    public float PivotY { get; init; }

    public float PixelsPerUnit { get; init; } = 100f;

    public float Length { get; init; }

    public string TypeName { get; init; } = "";

    public string Json { get; init; } = "";
}
