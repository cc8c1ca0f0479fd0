using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;

namespace PuzzleBattle.Game.content;

/// <summary>Plays voices from the voice bundle; the clip plays once it is available, a frame later at the earliest.</summary>
public class VoiceController : Component, IVoicePlayer
{
    public const string AssetBundleName = "Audio/Voice.dat";

    public bool playOnAwake;
    public string[] assetName = [];

    protected override void OnStart()
    {
        ResourcesManager.Instance.LoadAsset(AssetBundleName);
        if (playOnAwake)
        {
            Play();
        }
    }

    /// <summary>Plays one of its voices at random; nothing with an empty list.</summary>
    public void Play()
    {
        if (assetName is not { Length: > 0 })
        {
            return;
        }

        Play(assetName[AppRandom.Next(assetName.Length)]);
    }

    public void PlayRandom() => Play();

    public void Play(string fileName) =>
        ResourcesManager.Instance.LoadAssetBundleAsync<AudioClip>(AssetBundleName, fileName, static clip =>
        {
            // A bundle whose fetch was given up answers with nothing; the voice playing now goes on.
            if (clip is not null)
            {
                AppAudioManager.Instance.PlayVoice(clip);
            }
        });
}
