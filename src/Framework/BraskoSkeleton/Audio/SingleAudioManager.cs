using PuzzleBattle.Engine;

namespace BraskoSkeleton.Audio;

/// <summary>
/// The builder variant whose every build reuses one shared audio object (so a tune replaces the last one on a
/// single voice). The shared object is made by the first build, survives scene loads and never destroys itself
/// at the end of a clip.
/// </summary>
public static class SingleAudioManager
{
    private static SceneObject? m_SingleAudio
    {
        get => SingleAudioOfHost.Value;
        set => SingleAudioOfHost.Value = value;
    }

    private static readonly HostLocal<SceneObject?> SingleAudioOfHost = new("SingleAudioManager.SingleAudio", (SceneObject?)null);

    public static Builder builder => new();

    /// <summary>The shared audio object, once made and while it exists.</summary>
    internal static SceneObject? SingleAudio => m_SingleAudio is { IsDestroyed: false } shared ? shared : null;

    public class Builder : AudioManager.Builder
    {
        public override Audio? Build(string name, bool isDontDestroy)
        {
            m_PlayEndDestroy = false;
            if (SingleAudio is { } shared)
            {
                return Bundle(shared);
            }

            var audio = base.Build(name, true);
            m_SingleAudio = audio?.SceneObject;
            return audio;
        }

        /// <summary>Ignored: the shared audio never destroys itself.</summary>
        public override AudioManager.Builder SetDestroyEnd(bool destroy) => this;
    }
}
