using PuzzleBattle.Engine;

namespace PuzzleBattle.Game.battle;

/// <summary>The battle music: the normal music, the fever music and the fever's start and end sound.</summary>
public class GameSoundController : Component
{
    public BraskoSkeleton.Audio.Audio? bgm;
    public BraskoSkeleton.Audio.Audio? feverBgm;
    public BraskoSkeleton.Audio.Audio? feverStartSe;

    /// <summary>Seconds of <see cref="BGMFadeOut"/>.</summary>
    public float fadeOutDuration = 1f;

    /// <summary>Bound to the fever's start: the fever music stands in for the normal music.</summary>
    public virtual void OnFeverStarted()
    {
        bgm?.Pause();
        feverBgm?.Play();
        feverStartSe?.Play();
    }

    /// <summary>Bound to the fever's end: the normal music goes on.</summary>
    public virtual void OnFeverEnded()
    {
        bgm?.Resume();
        feverBgm?.Stop();
        feverStartSe?.Play();
    }

    /// <summary>Fades the normal music out, then calls back.</summary>
    public virtual void BGMFadeOut(Action? callback)
    {
        if (bgm is null)
        {
            callback?.Invoke();
            return;
        }

        bgm.StartFade(1f, 0f, fadeOutDuration, (_, _) => callback?.Invoke());
    }
}
