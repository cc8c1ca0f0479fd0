/*
 * Fills a ResourceCatalogue with resources made in code instead of loaded from files. Register
 * creates the mixer and its groups first, because the audio manager's template needs them.
 * Templates are registered as factories that build a new object tree on each run, while the mixer,
 * clips and sprites are built once, during the call. Source and Solid are the helpers for one
 * audio source and one single-coloured texture.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Game.content;

/// <summary>
/// The built-in resources of the content layer: the manager templates of the text and audio managers, the audio
/// mixer, the fixed effect sounds and the country frames that the sprite text table names.
/// </summary>
public static class ContentCatalogue
{
    public const string MixerPath = "Manager/Audio/AppAudioMixer";

    public static void Register(ResourceCatalogue resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        // These names must match the ones AppAudioManager passes to SetFloat, or a volume change
        // would not reach its parameter.
        var mixer = new AudioMixer("AppAudioMixer")
            .ExposeParameter(AppAudioManager.sePrefsKey)
            .ExposeParameter(AppAudioManager.bgmPrefsKey)
            .ExposeParameter(AppAudioManager.voicePrefsKey);
        var se = mixer.AddGroup("SE");
        var bgm = mixer.AddGroup("BGM");
        var voice = mixer.AddGroup("Voice");
        resources.RegisterAsset(MixerPath, mixer);

        resources.RegisterTemplate(AppAudioManager.TemplatePath, () =>
        {
            var root = new SceneObject(nameof(AppAudioManager));
            var manager = root.AddComponent<AppAudioManager>();
            // Needed before the manager's OnStart, which applies the stored levels and, without a
            // mixer, only logs warnings.
            manager.mixer = mixer;
            manager.soundEffect = Source(root, "SoundEffect", se, loop: false);
            // Only music loops; effects and voices end with their clip.
            manager.soundBGM = Source(root, "SoundBGM", bgm, loop: true);
            manager.soundVoice = Source(root, "SoundVoice", voice, loop: false);
            return root;
        });
        resources.RegisterTemplate(TextMasterDataManager.TemplatePath, () =>
        {
            var root = new SceneObject(nameof(TextMasterDataManager));
            root.AddComponent<TextMasterDataManager>();
            return root;
        });

        resources.RegisterAsset(AudioController.PositiveSound, new AudioClip("exp_gain", 0.6f));
        resources.RegisterAsset(AudioController.NegativeSound, new AudioClip("dec_pickup", 0.4f));

        string[] frames = ["frame_country_", "frame_status_country_", "frame_reward_country_"];
        Color[] countries = [new(0.2f, 0.4f, 0.9f), new(0.9f, 0.2f, 0.2f), new(0.2f, 0.7f, 0.3f), new(0.6f, 0.6f, 0.6f)];
        foreach (var frame in frames)
        {
            for (var i = 0; i < countries.Length; i++)
            {
                // Numbers start at 1, so the three prefixes and four colours give twelve sprites,
                // from frame_country_1 to frame_reward_country_4.
                var name = frame + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                resources.RegisterAsset("Image/Common/" + name, Sprite.FromTexture(Solid(name, 32, 32, countries[i])));
            }
        }
    }

    private static AudioSource Source(SceneObject root, string name, AudioMixerGroup group, bool loop)
    {
        var child = new SceneObject(name);
        child.SetParent(root, keepWorldPosition: false);
        var source = child.AddComponent<AudioSource>();
        source.Output = group;
        source.Loop = loop;
        return source;
    }

    /// <summary>
    /// Four bytes per pixel in the order red, green, blue, alpha, so 32 by 32 takes 4096 bytes.
    /// Components must lie between 0 and 1; the cast drops the fraction, so 0.9 becomes 229.
    /// </summary>
    private static Texture Solid(string name, int width, int height, Color color)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = (byte)(color.R * 255f);
            pixels[i + 1] = (byte)(color.G * 255f);
            pixels[i + 2] = (byte)(color.B * 255f);
            pixels[i + 3] = 255;
        }

        return new Texture(width, height, pixels, name);
    }
}
