/*
 * Checks the asset bundle format from writer to reader: round trips, lookups, templates, damaged
 * input, asynchronous opening and unloading. Sample writes one bundle with every kind of asset
 * used here, and the tests open it whole, or changed by one of the Damages. The static constructor
 * registers OffsetTable and Marker, which the data asset and the template in that bundle refer to
 * by type. Asynchronous results arrive only while frames run, so those tests step the host.
 */
using System.Numerics;
using System.Text.Json;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Bundles;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Engine.Tests.Bundles;

public sealed class BundleFormatTests : IDisposable
{
    private readonly Host _host = new();

    /// <summary>
    /// Runs once, before the first use of the class, so the types are known when Sample writes and
    /// when a bundle is read. AddData refuses an object of an unregistered type.
    /// </summary>
    static BundleFormatTests()
    {
        BundleTypes.RegisterData<OffsetTable>();
        BundleTypes.RegisterComponent<Marker>();
    }

    public void Dispose() => _host.Dispose();

    public sealed class OffsetTable
    {
        public List<Row> list = [];

        public sealed class Row
        {
            public string filename = "";
            public int x;
            public int y;
        }
    }

    /// <summary>
    /// Has a field for each kind of value a template is tested with: number, text, one asset, an
    /// array of assets and a sound. The field names are the keys used in the template's JSON.
    /// </summary>
    public sealed class Marker : Component
    {
        public int count;
        public string label = "";
        public Sprite? icon;
        public Sprite[] frames = [];
        public AudioClip? sound;
        /// <summary>
        /// Becomes true only if count was already set when OnCreate ran, which proves that fields
        /// are filled before the hook.
        /// </summary>
        public bool createdWithCount;

        protected internal override void OnCreate() => createdWithCount = count > 0;
    }

    /// <summary>
    /// Four bytes per pixel, with values that wrap at 256: byte 40 is 280 and becomes 24. The
    /// content depends on the size alone, so the round trip can compare with a texture of another
    /// name.
    /// </summary>
    private static Texture Checker(string name, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = (byte)(i * 7);
        }

        return new Texture(width, height, pixels, name);
    }

    /// <summary>
    /// Order matters twice: the texture "fever" must be added before the sprites cut from it, and
    /// the names are expected back in the order written here.
    /// </summary>
    private static byte[] Sample()
    {
        var sheet = Checker("fever", 64, 32);
        var writer = new AssetBundleWriter()
            .AddSprite(Checker("icon", 16, 16))
            .AddTexture(sheet)
            .AddSprite("fever_0", "fever", 0, 0, 32, 32, new Vector2(16, 8), 50f)
            .AddSprite("fever_1", "fever", 32, 0, 32, 32, new Vector2(0, 0))
            .AddAudioClip("voice_001", 1.25f)
            .AddText("readme", "こんにちは")
            .AddData("unit_offset", new OffsetTable { list = [new() { filename = "a", x = 3, y = -4 }] })
            .AddTemplate("Badge", new ObjectData
            {
                name = "Badge",
                tag = "Transition",
                position = [1, 2, 3],
                components =
                [
                    new ComponentData
                    {
                        // Components are named by their registered class name. Asset fields hold
                        // the asset's name as JSON text, and it is looked up in the same bundle
                        // when the template is loaded.
                        type = nameof(Marker),
                        fields = new()
                        {
                            ["count"] = JsonSerializer.SerializeToElement(4),
                            ["label"] = JsonSerializer.SerializeToElement("強"),
                            ["icon"] = JsonSerializer.SerializeToElement("icon"),
                            ["frames"] = JsonSerializer.SerializeToElement(new[] { "fever_0", "fever_1" }),
                            ["sound"] = JsonSerializer.SerializeToElement("voice_001"),
                        },
                    },
                ],
                children = [new ObjectData { name = "Frame", active = false, rotation = [0f, 0f, 0.7071068f, 0.7071068f], components = [new ComponentData { type = nameof(Image) }] }],
            });
        return writer.ToBytes();
    }

    /// <summary>
    /// Pivots of cut sprites go in as pixels and come out as fractions: (16, 8) in a 32 by 32
    /// sprite gives (0.5, 0.25). A sprite made from a whole texture gets the middle.
    /// </summary>
    [Fact]
    public void RoundTripsEveryKindOfAsset()
    {
        var bundle = AssetBundle.LoadFromMemory(Sample())!;

        Assert.Equal(["icon", "fever", "fever_0", "fever_1", "voice_001", "readme", "unit_offset", "Badge"], bundle.GetAllAssetNames());
        var icon = bundle.LoadAsset<Sprite>("icon")!;
        Assert.Equal((16f, 16f, new Vector2(0.5f, 0.5f)), (icon.Width, icon.Height, icon.Pivot));
        Assert.Equal(Checker("x", 16, 16).Pixels, icon.Texture!.Pixels);
        var frame = bundle.LoadAsset<Sprite>("fever_0")!;
        Assert.Equal((0f, 32f, new Vector2(0.5f, 0.25f), 50f), (frame.X, frame.Width, frame.Pivot, frame.PixelsPerUnit));
        // Sprites share the one texture object the bundle hands out, and repeated loads give the
        // same data object, so a change to a loaded asset is seen by its other users.
        Assert.Same(bundle.LoadAsset<Texture>("fever"), frame.Texture);
        var clip = bundle.LoadAsset<AudioClip>("voice_001")!;
        Assert.Equal((1.25f, AudioClipLoadState.Loaded), (clip.Length, clip.LoadState));
        Assert.Equal("こんにちは", bundle.LoadAsset<TextAsset>("readme")!.Text);
        var offsets = bundle.LoadAsset<OffsetTable>("unit_offset")!;
        Assert.Equal(("a", 3, -4), (offsets.list[0].filename, offsets.list[0].x, offsets.list[0].y));
        Assert.Same(offsets, bundle.LoadAsset<OffsetTable>("unit_offset"));
    }

    /// <summary>
    /// A name that exists with another type gives null, like a missing name. Asking for the
    /// sub-assets of a texture gives the sprites cut from it, a lone sprite gives itself, and a
    /// text asked for as sprites gives an empty list.
    /// </summary>
    [Fact]
    public void LooksUpByNameAndTypeAndListsSubAssets()
    {
        var bundle = AssetBundle.LoadFromMemory(Sample())!;

        Assert.Null(bundle.LoadAsset<AudioClip>("icon"));
        Assert.Null(bundle.LoadAsset<Sprite>("missing"));
        Assert.IsType<Texture>(bundle.LoadAsset<object>("fever"));
        Assert.Equal(["fever_0", "fever_1"], bundle.LoadAssetWithSubAssets<Sprite>("fever").Select(s => s.Name));
        Assert.Equal(["icon"], bundle.LoadAssetWithSubAssets<Sprite>("icon").Select(s => s.Name));
        Assert.Empty(bundle.LoadAssetWithSubAssets<Sprite>("readme"));
        Assert.Equal(["icon", "fever_0", "fever_1"], bundle.LoadAllAssets<Sprite>().Select(s => s.Name));
    }

    /// <summary>
    /// A scene is loaded and one frame run first, so there is a place for the new objects.
    /// Unloading the bundle before Instantiate shows that a loaded template has already taken all
    /// it needs.
    /// </summary>
    [Fact]
    public void TemplatesBuildSceneObjectsFromRegisteredComponents()
    {
        _host.Scenes.Catalogue.Register("Any", _ => { });
        _host.Scenes.Load("Any");
        _host.RunFrames(1);
        var bundle = AssetBundle.LoadFromMemory(Sample())!;
        var template = bundle.LoadAsset<Template>("Badge")!;
        bundle.Unload(false);

        var first = template.Instantiate();
        var second = template.Instantiate();

        var marker = first.GetComponent<Marker>()!;
        Assert.Equal((4, "強", "icon", 2, "voice_001"), (marker.count, marker.label, marker.icon!.Name, marker.frames.Length, marker.sound!.Name));
        Assert.True(marker.createdWithCount);
        Assert.Equal(("Transition", new Vector3(1, 2, 3)), (first.Tag, first.LocalPosition));
        var child = first.FindChild("Frame")!;
        Assert.False(child.ActiveSelf);
        // The stored quaternion (0, 0, 0.7071068, 0.7071068) is a quarter turn about z, hence 90
        // degrees, compared with a tolerance. The parent has no rotation in its data and gets the
        // identity.
        Assert.Equal(new Vector3(0, 0, 90), child.LocalEulerAngles, new Vector3Near(1e-3f));
        Assert.Equal(Quaternion.Identity, first.LocalRotation);
        Assert.NotNull(child.GetComponent<Image>());
        // Each copy needs its own array, or changing the frames of one badge would change the
        // other.
        Assert.NotSame(marker.frames, second.GetComponent<Marker>()!.frames);
    }

    /// <summary>
    /// Pairs of template JSON and a piece of the expected message. The last row has its four
    /// numbers, but a quaternion of all zeros describes no rotation and is refused with the same
    /// message.
    /// </summary>
    public static TheoryData<string, string> BrokenTemplates => new()
    {
        { """{"name":"x","components":[{"type":"Process"}]}""", "unregistered component type 'Process'" },
        { """{"name":"x","components":[{"type":"Marker","fields":{"nothing":1}}]}""", "no settable field 'nothing'" },
        { """{"name":"x","components":[{"type":"Marker","fields":{"icon":"gone"}}]}""", "missing Sprite 'gone'" },
        { """{"name":"x","components":[{"type":"Marker","fields":{"count":"many"}}]}""", "template 'T'" },
        { """{"name":""", "unreadable" },
        { """{"name":"x","rotation":[0,0,1]}""", "a rotation needs four" },
        { """{"name":"x","rotation":[0,0,0,0]}""", "a rotation needs four" },
    };

    /// <summary>
    /// The fault shows when the template is loaded, not at Instantiate, and a second load throws
    /// again, so a failed load leaves no half-built template to be found. Data of an unknown type
    /// gives null and does not throw.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void BrokenTemplatesFailWhenLoadedAndBuildNothing(string json, string problem)
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().AddTemplate("T", json).AddData("D", "NoSuchType", "{}").ToBytes())!;

        var error = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<Template>("T"));
        Assert.Contains(problem, error.Message);
        Assert.Throws<InvalidDataException>(() => bundle.LoadAsset<Template>("T"));
        Assert.Null(bundle.LoadAsset<OffsetTable>("D"));
    }

    /// <summary>
    /// The indexes follow the header: version at byte 4, payload length at 8, SHA-256 at 12 to 43,
    /// payload from 44. Index 20 thus damages the stored checksum, and length - 2 the payload it
    /// covers. Ten bytes are too few for a header. After the bundle, neither a byte that is not
    /// zero nor 65 zeros are accepted.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "not an asset bundle", _ => "hello"u8.ToArray() },
        { "not an asset bundle", b => b[..10] },
        { "cut short", b => b[..^3] },
        { "checksum", b => Flip(b, b.Length - 2) },
        { "checksum", b => Flip(b, 20) },
        { "version", b => Flip(b, 4) },
        { "after the bundle", b => [.. b, 0, 0, 1] },
        { "after the bundle", b => [.. b, .. new byte[65]] },
    };

    /// <summary>
    /// TryOpen reports bad bytes by returning false with a null bundle and a reason, without
    /// throwing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedBytesOpenNoBundle(string problem, Func<byte[], byte[]> damage)
    {
        Assert.False(AssetBundle.TryOpen(damage(Sample()), out var bundle, out var reason));
        Assert.Null(bundle);
        Assert.Contains(problem, reason);
    }

    /// <summary>
    /// Counterpart of the last two rows of Damages: a short tail of zeros, here 31, does not spoil
    /// the bundle.
    /// </summary>
    [Fact]
    public void CipherFillAfterTheBundleIsAccepted()
    {
        Assert.True(AssetBundle.TryOpen([.. Sample(), .. new byte[31]], out var bundle, out _));
        Assert.NotNull(bundle!.LoadAsset<Sprite>("icon"));
    }

    [Fact]
    public void AnHonestChecksumOverHostileContentIsStillRefused()
    {
        // A hand-made payload with a valid checksum that claims a texture of 2^31 pixels.
        using var packed = new MemoryStream();
        // The deflate stream leaves the memory stream open but must itself be disposed before
        // ToArray, because its last bytes are written only then.
        using (var deflate = new System.IO.Compression.DeflateStream(packed, System.IO.Compression.CompressionLevel.Fastest, true))
        using (var writer = new BinaryWriter(deflate))
        {
            writer.Write(1);
            writer.Write((byte)BundleAssetKind.Texture);
            writer.Write("huge");
            writer.Write(65536);
            writer.Write(32768);
            writer.Write(0);
        }

        var payload = packed.ToArray();
        // The header takes 44 bytes, 12 before the hash and 32 for it. Magic, version, length and
        // checksum are all right, so only the check of the content can refuse this bundle; 65536
        // times 32768 is one more than an int can hold.
        var file = new byte[44 + payload.Length];
        "PBAB"u8.CopyTo(file);
        BitConverter.TryWriteBytes(file.AsSpan(4), (ushort)1);
        BitConverter.TryWriteBytes(file.AsSpan(8), payload.Length);
        System.Security.Cryptography.SHA256.HashData(payload).CopyTo(file.AsSpan(12));
        payload.CopyTo(file.AsSpan(44));

        Assert.False(AssetBundle.TryOpen(file, out _, out var reason));
        Assert.Contains("implausible size", reason);
    }

    /// <summary>
    /// IsDone is false right after the call, even for an asset in an open bundle, so callers can
    /// rely on the result coming in a later frame. Unreadable bytes also finish, with a null bundle
    /// and a warning.
    /// </summary>
    [Fact]
    public void AsyncOpenAndLoadFinishOnTheMainThreadLater()
    {
        var create = AssetBundle.LoadFromMemoryAsync(Sample());
        Assert.False(create.IsDone);
        StepUntil(() => create.IsDone);
        var bundle = create.AssetBundle!;

        var load = bundle.LoadAssetAsync<AudioClip>("voice_001");
        Assert.False(load.IsDone);
        _host.RunFrames(1);
        Assert.Equal("voice_001", ((AudioClip)load.Asset!).Name);

        // Capture starts before the broken open, since the warning is written while it is under
        // way.
        using var log = EngineLog.Capture();
        var broken = AssetBundle.LoadFromMemoryAsync([1, 2, 3]);
        StepUntil(() => broken.IsDone);
        Assert.Null(broken.AssetBundle);
        Assert.True(log.Contains("AssetBundle: cannot open", LogType.Warning));
    }

    /// <summary>
    /// The gate holds the work open, so the count of 1 is read while it surely runs. Once the
    /// awaited task is complete the count must be down already.
    /// </summary>
    [Fact]
    public async Task BackgroundWorkIsCountedUntilItReturns()
    {
        // Running counts work for the whole process, so leftovers from an earlier test would spoil
        // the exact count below.
        Poll.Until(() => BackgroundWork.Running == 0, () => { }, "earlier work never ended");
        using var gate = new ManualResetEventSlim();
        var work = BackgroundWork.Run(() => gate.Wait());
        Assert.Equal(1, BackgroundWork.Running);

        gate.Set();
        await work;
        Assert.Equal(0, BackgroundWork.Running);
    }

    /// <summary>
    /// With no work running and no frame stepped, the operation must still be unfinished. Waiting
    /// for Running to reach 0 therefore does not replace stepping a frame.
    /// </summary>
    [Fact]
    public void AnAsyncOpenCountsAsBackgroundWorkUntilItsResultWaitsForTheNextFrame()
    {
        // The open may already have ended here on a fast worker; what must hold is that its result waits for a frame.
        var create = AssetBundle.LoadFromMemoryAsync(Sample());

        Poll.Until(() => BackgroundWork.Running == 0, () => { }, "the open never ended");
        Assert.False(create.IsDone);
        _host.RunFrames(1);

        Assert.True(create.IsDone);
        Assert.NotNull(create.AssetBundle);
    }

    /// <summary>
    /// An unloaded bundle answers with an empty list and null, without throwing. The icon taken
    /// earlier keeps its texture even though Unload was called with true.
    /// </summary>
    [Fact]
    public void UnloadKeepsTakenAssetsAndEmptiesTheBundle()
    {
        var bundle = AssetBundle.LoadFromMemory(Sample())!;
        var icon = bundle.LoadAsset<Sprite>("icon")!;

        bundle.Unload(true);

        Assert.True(bundle.IsUnloaded);
        Assert.Empty(bundle.GetAllAssetNames());
        Assert.Null(bundle.LoadAsset<Sprite>("icon"));
        Assert.Equal(16, icon.Texture!.Width);
    }

    /// <summary>
    /// A texture may not reuse the name of a sprite, but the audio clip at the end may, and that
    /// call passes by not throwing. Sprite "b" starts at 4 and is 8 wide, so it would end at 12 in
    /// a texture of 8.
    /// </summary>
    [Fact]
    public void WriterRefusesDuplicatesAndSpritesOutsideTheirTexture()
    {
        var writer = new AssetBundleWriter().AddSprite(Checker("a", 8, 8));
        Assert.Throws<ArgumentException>(() => writer.AddTexture(Checker("a", 2, 2)));
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.AddSprite("b", "a", 4, 4, 8, 8, Vector2.Zero));
        Assert.Throws<ArgumentException>(() => writer.AddSprite("c", "none", 0, 0, 1, 1, Vector2.Zero));
        Assert.Throws<ArgumentException>(() => writer.AddData("d", new object()));
        writer.AddAudioClip("a", 1f);
    }

    /// <summary>
    /// Both a file URI and a plain path are accepted. A missing file finishes as well, with an
    /// Error and an empty array, so Bytes can be read without a null check.
    /// </summary>
    [Fact]
    public void FileReadsFinishLaterWithBytesOrNothing()
    {
        var path = Path.Combine(Path.GetTempPath(), "pb-bundle-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, [1, 2, 3]);
        try
        {
            var present = FileReadRequest.Read(new Uri(path).AbsoluteUri);
            var missing = FileReadRequest.Read(path + ".none");
            Assert.False(present.IsDone);
            StepUntil(() => present.IsDone && missing.IsDone);
            Assert.Equal([1, 2, 3], present.Bytes);
            Assert.Empty(missing.Bytes);
            Assert.NotNull(missing.Error);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Steps frames while a worker runs; bounded so a hang fails instead of blocking.</summary>
    private void StepUntil(Func<bool> condition) => Poll.Until(condition, () => _host.RunFrames(1, 0f), "the background work did not finish");

    /// <summary>
    /// Works on a copy and turns over a single bit, so the byte is sure to differ: the version byte
    /// 1 becomes 65.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int index)
    {
        var copy = (byte[])bytes.Clone();
        copy[index] ^= 0x40;
        return copy;
    }
}
