using System.Numerics;
using System.Text;
using System.Text.Json;
using PuzzleBattle.Engine.Audio;

namespace PuzzleBattle.Engine.Bundles;

/// <summary>
/// Makes the bytes of a bundle file (the content tool and tests use it). Names are checked here, so a bundle
/// never holds two assets of one kind under one name, nor a sprite cut outside its texture.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly List<BundleEntry> _entries = new();
    private readonly Dictionary<string, (int Width, int Height)> _textures = new(StringComparer.Ordinal);

    public AssetBundleWriter AddTexture(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var pixels = texture.Pixels ?? new byte[texture.Width * texture.Height * 4];
        Add(new BundleEntry(BundleAssetKind.Texture, texture.Name) { Width = texture.Width, Height = texture.Height, Bytes = pixels });
        _textures[texture.Name] = (texture.Width, texture.Height);
        return this;
    }

    /// <summary>A sprite cut from a texture already added; rect and pivot in pixels.</summary>
    public AssetBundleWriter AddSprite(string name, string textureName, float x, float y, float width, float height, Vector2 pivotPixels, float pixelsPerUnit = 100f)
    {
        if (!_textures.TryGetValue(textureName, out var size))
        {
            throw new ArgumentException($"Add the texture '{textureName}' before its sprites.", nameof(textureName));
        }

        if (x < 0f || y < 0f || width <= 0f || height <= 0f || x + width > size.Width || y + height > size.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Sprite '{name}' lies outside its texture.");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Add(new BundleEntry(BundleAssetKind.Sprite, name)
        {
            TextureName = textureName,
            X = x,
            Y = y,
            RectWidth = width,
            RectHeight = height,
            PivotX = pivotPixels.X,
            PivotY = pivotPixels.Y,
            PixelsPerUnit = pixelsPerUnit,
        });
        return this;
    }

    /// <summary>A texture and one sprite of the same name covering it, pivot at its centre.</summary>
    public AssetBundleWriter AddSprite(Texture texture, float pixelsPerUnit = 100f)
    {
        AddTexture(texture);
        return AddSprite(texture.Name, texture.Name, 0f, 0f, texture.Width, texture.Height, new Vector2(texture.Width / 2f, texture.Height / 2f), pixelsPerUnit);
    }

    /// <summary>A clip by name and length in seconds.</summary>
    public AssetBundleWriter AddAudioClip(string name, float length)
    {
        _ = new AudioClip(name, length);
        Add(new BundleEntry(BundleAssetKind.AudioClip, name) { Length = length });
        return this;
    }

    public AssetBundleWriter AddText(string name, string text) => AddBytes(name, Encoding.UTF8.GetBytes(text ?? ""));

    public AssetBundleWriter AddBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Add(new BundleEntry(BundleAssetKind.Text, name) { Bytes = bytes });
        return this;
    }

    /// <summary>A data asset of a registered type, stored by its public fields and properties.</summary>
    public AssetBundleWriter AddData(string name, object data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var typeName = BundleTypes.NameOfData(data.GetType())
            ?? throw new ArgumentException($"{data.GetType().Name} is not a registered data-asset type.", nameof(data));
        return AddData(name, typeName, JsonSerializer.Serialize(data, data.GetType(), TemplateCompiler.Json));
    }

    public AssetBundleWriter AddData(string name, string typeName, string json)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(typeName);
        ArgumentNullException.ThrowIfNull(json);
        Add(new BundleEntry(BundleAssetKind.Data, name) { TypeName = typeName, Json = json });
        return this;
    }

    public AssetBundleWriter AddTemplate(string name, ObjectData root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return AddTemplate(name, JsonSerializer.Serialize(root, TemplateCompiler.Json));
    }

    /// <summary>A template as the JSON of an <see cref="ObjectData"/>.</summary>
    internal AssetBundleWriter AddTemplate(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Add(new BundleEntry(BundleAssetKind.Template, name) { Json = json });
        return this;
    }

    /// <summary>The bundle list of a build under the asset name a manifest bundle gives it.</summary>
    public AssetBundleWriter AddManifest(AssetBundleManifest manifest, string name = ManifestAssetName)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        Add(new BundleEntry(BundleAssetKind.Manifest, name) { Json = manifest.ToJson() });
        return this;
    }

    /// <summary>A scene of the given root objects, loaded by its name while the bundle is loaded.</summary>
    public AssetBundleWriter AddScene(string name, IReadOnlyList<ObjectData> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        return AddScene(name, JsonSerializer.Serialize(roots, TemplateCompiler.Json));
    }

    /// <summary>A scene as the JSON array of its root <see cref="ObjectData"/>.</summary>
    internal AssetBundleWriter AddScene(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Add(new BundleEntry(BundleAssetKind.Scene, name) { Json = json });
        return this;
    }

    /// <summary>The asset name of the bundle list inside a manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    public byte[] ToBytes() => BundleFormat.Write(_entries);

    private void Add(BundleEntry entry)
    {
        ArgumentException.ThrowIfNullOrEmpty(entry.Name);
        if (_entries.Any(e => e.Kind == entry.Kind && e.Name == entry.Name))
        {
            throw new ArgumentException($"The bundle already holds a {entry.Kind} named '{entry.Name}'.");
        }

        _entries.Add(entry);
    }
}
