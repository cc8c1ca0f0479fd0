/*
 * Loads audio clips and builds Audio components whose loudness follows one master volume.
 * Builder.Build creates and places a scene object, then Bundle equips it with a component, applies
 * the settings and adds it to the shared list. Changing the volume or mute runs ApplyMaster, which
 * writes the master level into the volumeScale of the listed components. A component leaves the
 * list through its destroy event. The sign of the stored master volume carries the mute state, so
 * code reading it directly must clamp it at 0.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Net;
using AudioClip = PuzzleBattle.Engine.Audio.AudioClip;
using AudioClipLoadState = PuzzleBattle.Engine.Audio.AudioClipLoadState;

namespace BraskoSkeleton.Audio;

/// <summary>
/// Loads clips by path (over the network for "http", "https" and "ftp", else from the built-in resources), keeps
/// a master volume over the audio components its builder made, and builds such components.
/// </summary>
public static class AudioManager
{
    private static List<Audio> m_AudioList => AudioListOfHost.Value;

    private static readonly HostLocal<List<Audio>> AudioListOfHost = new("AudioManager.AudioList", static () => new List<Audio>());

    private static float m_MasterVolume
    {
        get => MasterVolumeOfHost.Value;
        set => MasterVolumeOfHost.Value = value;
    }

    private static readonly HostLocal<float> MasterVolumeOfHost = new("AudioManager.MasterVolume", 1f, HostSlotLife.Kept);

    /// <summary>The components made by the builder that still exist, in creation order.</summary>
    internal static IReadOnlyList<Audio> AudioList => m_AudioList;

    /// <summary>The master volume; 0 while muted.</summary>
    public static float volume
    {
        // A stored -0.6 means muted with 0.6 to restore, and reads as 0 here.
        get => m_MasterVolume > 0f ? m_MasterVolume : 0f;
        set
        {
            // Only the upper end is limited. Since the stored sign is overwritten, assigning a
            // positive value also ends a mute.
            m_MasterVolume = Math.Min(value, 1f);
            ApplyMaster();
        }
    }

    /// <summary>Muting keeps the level to restore as a negative master volume.</summary>
    public static bool mute
    {
        get => m_MasterVolume <= 0f;
        set
        {
            // The sign is flipped only when it disagrees with the request, so muting twice does
            // not unmute. A stored 0 has no level to restore and still reads as muted after false
            // is assigned.
            if (value && m_MasterVolume > 0f)
            {
                m_MasterVolume = -m_MasterVolume;
            }
            else if (!value && m_MasterVolume < 0f)
            {
                m_MasterVolume = -m_MasterVolume;
            }

            ApplyMaster();
        }
    }

    /// <summary>The stored master volume, negative while muted.</summary>
    internal static float MasterVolumeValue => m_MasterVolume;

    public static Builder builder => new();

    public static AudioClip? LoadClip(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        // The scheme is the lower-cased text before "://", so upper-case schemes match too. A path
        // without one counts as "res"; that and other schemes, such as "bundle", go to the
        // resource manager with the path unchanged.
        var i = path.IndexOf("://", StringComparison.Ordinal);
        var scheme = i > 0 ? path[..i].ToLowerInvariant() : "res";
        return scheme is "http" or "https" or "ftp" ? LoadFromNetwork(path) : Resource.ResourceManager.LoadAsset<AudioClip>(path);
    }

    // The clip is handed out at once and reports its load state when the transfer ends.
    private static AudioClip LoadFromNetwork(string url)
    {
        var name = url[(url.LastIndexOf('/') + 1)..];
        var clip = new AudioClip(name, 0f, AudioClipLoadState.Loading);
        var host = Host.RequireCurrent();
        var exchange = HttpExchange.Get(url);
        // Declared before the assignment so that the step can refer to its own registration and
        // end it.
        IDisposable? watch = null;
        watch = host.AddFrameStep(FrameHook.Input, () =>
        {
            if (!exchange.IsDone)
            {
                return;
            }

            // Success needs no error, a status line containing " 200" and at least one received
            // byte; any other outcome marks the clip failed.
            var ok = exchange.Error is null && exchange.StatusLine is { } status && status.Contains(" 200", StringComparison.Ordinal) && exchange.Bytes.Length > 0;
            // Audio polls this state each frame: Loaded starts a waiting sound, Failed destroys
            // the object or drops the cross-fade.
            clip.LoadState = ok ? AudioClipLoadState.Loaded : AudioClipLoadState.Failed;
            exchange.Dispose();
            // Ends the frame step, so it does not run again on the disposed exchange.
            watch?.Dispose();
        });
        return clip;
    }

    private static void ApplyMaster()
    {
        // Destroyed components are removed first, so the loop writes only to living ones.
        m_AudioList.RemoveAll(a => a.IsDestroyed);
        foreach (var audio in m_AudioList)
        {
            audio.volumeScale = Math.Max(m_MasterVolume, 0f);
        }
    }

    /// <summary>Settings of a component to build; each setter returns the builder.</summary>
    public class Builder
    {
        protected AudioClip? m_Clip;
        protected float m_Volume = 1f;
        protected float m_Pan;
        protected bool m_Loop;
        protected bool m_PlayEndDestroy;
        protected SceneObject? m_Parent;
        protected Vector3 m_Position = Vector3.Zero;
        protected Quaternion m_Rotation = Quaternion.Identity;
        protected Vector3 m_Scale = Vector3.One;

        public Builder SetClip(AudioClip? clip)
        {
            m_Clip = clip;
            return this;
        }

        public Builder SetClip(string fileName)
        {
            // Loading begins here, not in Build, and a network clip may still be loading when the
            // component is built. An empty path gives null, which leaves the component's clip
            // untouched.
            m_Clip = LoadClip(fileName);
            return this;
        }

        public Builder SetVolume(float value)
        {
            m_Volume = value;
            return this;
        }

        public Builder SetPan(float value)
        {
            m_Pan = value;
            return this;
        }

        public Builder SetLoop(bool value)
        {
            m_Loop = value;
            return this;
        }

        public virtual Builder SetDestroyEnd(bool destroy)
        {
            m_PlayEndDestroy = destroy;
            return this;
        }

        public Builder SetParent(SceneObject? parent)
        {
            m_Parent = parent;
            return this;
        }

        /// <summary>
        /// A null component clears the parent.
        /// </summary>
        public Builder SetParent(Component? parent) => SetParent(parent?.SceneObject);

        public Builder SetPosition(float x, float y, float z)
        {
            m_Position = new Vector3(x, y, z);
            return this;
        }

        public Builder SetRotation(float x, float y, float z, float w)
        {
            m_Rotation = new Quaternion(x, y, z, w);
            return this;
        }

        public Builder SetScale(float x, float y, float z)
        {
            m_Scale = new Vector3(x, y, z);
            return this;
        }

        public Builder SetTransform(SceneObject? parent, Vector3 position, Quaternion rotation, Vector3 scale)
        {
            m_Parent = parent;
            m_Position = position;
            m_Rotation = rotation;
            m_Scale = scale;
            return this;
        }

        /// <summary>Creates a scene object (under the parent when set) with the component; without a parent it can
        /// survive scene changes.</summary>
        public virtual Audio? Build(string name, bool isDontDestroy)
        {
            var obj = new SceneObject(name);
            // A parent destroyed since it was set is treated as none, leaving the object at the
            // root.
            if (m_Parent is { IsDestroyed: false })
            {
                obj.SetParent(m_Parent, keepWorldPosition: false);
            }

            // Assigned after parenting, so the values are relative to the parent.
            obj.LocalPosition = m_Position;
            obj.LocalRotation = m_Rotation;
            obj.LocalScale = m_Scale;
            if (obj.Parent is null && isDontDestroy)
            {
                obj.MarkPersistent();
            }

            return Bundle(obj);
        }

        /// <summary>Sets up the object's component (adding one when missing) and lists it with the manager.</summary>
        public virtual Audio? Bundle(SceneObject obj)
        {
            ArgumentNullException.ThrowIfNull(obj);
            Audio? audio;
            try
            {
                audio = obj.GetComponent<Audio>() ?? obj.AddComponent<Audio>();
            }
            catch (InvalidOperationException)
            {
                audio = null;
            }

            if (audio is null)
            {
                // Without a component the object has no use, so it is destroyed, even when the
                // caller passed it in.
                obj.Destroy();
                return null;
            }

            // Whether found or added, a destroyed component leaves the list.
            audio.onDestroyEvent -= Forget;
            // The removal just before keeps this to a single subscription when the same object is
            // bundled again.
            audio.onDestroyEvent += Forget;
            if (m_Clip is not null)
            {
                audio.InitializeSource(m_Clip);
            }

            // Set after the clip step, so the builder's values replace those the component took
            // from a source found on the object. Pitch is not among them and stays as it was.
            // Nothing is played here; the caller starts the sound.
            audio.volume = m_Volume;
            audio.loop = m_Loop;
            audio.playEndDestroy = m_PlayEndDestroy;
            audio.pan = m_Pan;
            // The component joins at the present master level, silent while muted, without waiting
            // for the next change.
            audio.volumeScale = Math.Max(m_MasterVolume, 0f);
            // A component found on the object may be listed already; a second entry would outlive
            // it, as Forget removes just one.
            if (!m_AudioList.Contains(audio))
            {
                m_AudioList.Add(audio);
            }

            return audio;
        }

        private static void Forget(Audio audio) => m_AudioList.Remove(audio);
    }
}
