using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Engine.UI.Events;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// The fever meter: matches, chains and skill erasures fill it; a full meter starts a fever for a set time on the
/// battle clock (icon scores use the fever rate, the battle gains seconds, the music changes, chains stay open).
/// </summary>
public class FeverController : Component
{
    public Image? meterImage;
    public ImageFade? feverFade;
    public ParticleSystem? feverParticle;
    public IVoicePlayer? feverVoice;

    public int meterMax = 100;
    public int unitDelete3 = 2;
    public int unitDelete4 = 4;
    public int unitDelete5 = 6;
    public int chain1 = 1;
    public int chain2 = 2;
    public int chainMany = 1;
    public int skillDelete = 1;

    /// <summary>Seconds a fever lasts.</summary>
    public float feverDuration = 10f;

    /// <summary>Scene event of a fever's start (bound to the score, the countdown and the music).</summary>
    public UIEvent onStartFever = new();

    /// <summary>Scene event of a fever's end (bound to the score and the music).</summary>
    public UIEvent onEndFever = new();

    private int meter;

    // Each fever's queued end carries the serial of its fever: an end queued for an earlier fever does nothing.
    // Ends that have run are kept for later fevers.
    private int feverSerial;
    private readonly Stack<QueuedEnd> spareEnds = new(4);

    public FeverController()
    {
        spareEnds.Push(new QueuedEnd(this));
    }

    public bool IsFever { get; set; }

    /// <summary>The meter; a value that fills it starts a fever when none runs.</summary>
    public int Meter
    {
        get => meter;
        set
        {
            meter = value;
            var fill = meterMax <= 0 ? 1f : Math.Clamp((float)value / meterMax, 0f, 1f);
            if (meterImage is not null)
            {
                meterImage.FillAmount = fill;
            }

            if (!IsFever && fill >= 1f)
            {
                StartFever(feverDuration);
            }
        }
    }

    /// <summary>Reading gives seconds; setting adds the value in milliseconds.</summary>
    public float FeverDuration
    {
        get => feverDuration;
        set => feverDuration += value / 1000f;
    }

    /// <summary>A matched group, with the chain count after the match; called before <see cref="MatchErased"/>.</summary>
    public virtual void Chained(int num) => Meter += num == 1 ? chain1 : chain2 + ((num - 2) * chainMany);

    /// <summary>A matched group of <paramref name="num"/> icons.</summary>
    public virtual void MatchErased(int num)
    {
        var gain = num switch
        {
            3 => unitDelete3,
            4 => unitDelete4,
            >= 5 => unitDelete5,
            _ => 0,
        };
        if (gain != 0)
        {
            Meter += gain;
        }
    }

    /// <summary>One icon drawn by the active-skill effect pass.</summary>
    public virtual void SkillErased() => Meter += skillDelete;

    /// <summary>Starts a fever of <paramref name="duration"/> seconds of the battle clock; nothing while one runs
    /// or once the time is over (the last chain still fills the meter on the end road).</summary>
    public virtual void StartFever(float duration)
    {
        if (IsFever || GameManager.Instance is { IsGameFinish: true })
        {
            return;
        }

        // Set first: the meter's setter must not start this fever again.
        IsFever = true;
        Meter = meterMax;
        feverFade?.FadeInAlpha();
        feverParticle?.Play();
        onStartFever.Invoke();
        feverVoice?.PlayRandom();
        if (GameManager.Instance is { } manager)
        {
            manager.GameEndRequest.fever_count++;
            var end = spareEnds.Count > 0 ? spareEnds.Pop() : new QueuedEnd(this);
            end.Serial = ++feverSerial;
            manager.GameTimeController?.AddInvokeEvent(duration, end.Run);
        }
    }

    /// <summary>Ends a running fever (the end road).</summary>
    public virtual void EndFever()
    {
        if (IsFever)
        {
            OnEndFever();
        }
    }

    public void OnEndFever()
    {
        Meter = 0;
        IsFever = false;
        feverFade?.FadeOutAlpha();
        feverParticle?.Stop();
        onEndFever.Invoke();
    }

    protected override void OnStart() => Meter = 0;

    private sealed class QueuedEnd
    {
        private readonly FeverController owner;

        public QueuedEnd(FeverController owner)
        {
            this.owner = owner;
            Run = End;
        }

        public int Serial { get; set; }

        public Action Run { get; }

        private void End()
        {
            var serial = Serial;
            owner.spareEnds.Push(this);
            if (serial == owner.feverSerial && owner.IsFever)
            {
                owner.OnEndFever();
            }
        }
    }
}
