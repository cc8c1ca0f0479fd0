using System.Globalization;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle;

/// <summary>
/// The countdown of the battle's seconds on the battle clock, with its display: the seconds text, the warning
/// frame, the big digit of the last ten seconds, and the time-over step.
/// </summary>
public class TimeLimitController : Component
{
    /// <summary>The state of the seconds text played when the whole seconds change under the warning limit.</summary>
    public const string CountdownTextState = "Ingame_Countdown_Text";

    /// <summary>The state of the big digit played when the digit changes.</summary>
    public const string LastCountState = "Ingame_Count";

    public Label? timeText;

    /// <summary>Seconds added when a fever starts.</summary>
    public float feverAddSeconds = 5f;

    public Template? timeOverEffect;
    public BraskoSkeleton.Audio.Audio? bgmAudio;
    public Animator? timeTextAnimation;
    public SceneObject? frameAnimation;

    /// <summary>Below this many seconds the warning frame shows.</summary>
    public int startAnimationTime = 10;

    public IVoicePlayer? battleStartVoice;
    public Image? lastCountImage;
    public Sprite?[] lastCountSprites = new Sprite?[10];
    public Animator? lastCountAnimation;

    private GameTimeController? timeController;
    private Action? countdownStep;
    private int shownSeconds = -1;
    private string? shownText;

    /// <summary>Seconds left; 0 until the countdown is given its seconds.</summary>
    public float timeLimit;

    /// <summary>Factor on the clock's step.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>What the seconds text shows.</summary>
    public string TimeText => shownSeconds < 0 ? string.Empty : shownText ??= shownSeconds.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>The countdown is running.</summary>
    public bool IsCounting { get; private set; }

    public void AddTime(float t) => timeLimit += t;

    public void SetLimitTime(float t) => timeLimit = t;

    /// <summary>(Re)starts the countdown; a second start never registers it twice.</summary>
    public void StartCountdown()
    {
        countdownStep ??= TimeUpdate;
        UpdateManager.Instance.RemoveListener(countdownStep);
        UpdateManager.Instance.AddListener(countdownStep);
        IsCounting = true;
    }

    /// <summary>Bound to the fever's start event.</summary>
    public void OnFeverStarted() => timeLimit += feverAddSeconds;

    /// <summary>One step of the countdown.</summary>
    public void TimeUpdate()
    {
        timeController ??= GameManager.Instance?.GameTimeController;
        var old = timeLimit;
        var now = old - ((timeController?.DeltaTime ?? 0f) * TimeScale);
        timeLimit = now;
        if (now < 0f)
        {
            timeLimit = 0f;
            StopCountdown();
            TimeOver();
        }

        if ((int)old != (int)now)
        {
            if (timeLimit < startAnimationTime)
            {
                frameAnimation?.SetActive(true);
                timeTextAnimation?.Play(CountdownTextState, -1, 0f);
            }
            else
            {
                frameAnimation?.SetActive(false);
            }
        }

        var seconds = (int)timeLimit;
        if (timeLimit < 10f && seconds >= 0)
        {
            if (lastCountImage is not null)
            {
                lastCountImage.SceneObject.SetActive(true);
                var sprite = seconds < lastCountSprites.Length ? lastCountSprites[seconds] : null;
                if (!ReferenceEquals(lastCountImage.Sprite, sprite))
                {
                    lastCountAnimation?.Play(LastCountState, -1, 0f);
                }

                lastCountImage.Sprite = sprite;
            }
        }
        else
        {
            lastCountImage?.SceneObject.SetActive(false);
        }

        // The label takes the number when the whole seconds change; its text is made only when it is read.
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            shownText = null;
            timeText?.SetNumber(seconds, "0");
        }
    }

    protected override void OnCreate()
    {
        TimeScale = 1f;
        lastCountImage?.SceneObject.SetActive(false);
    }

    protected override void OnStart()
    {
        timeController = GameManager.Instance?.GameTimeController;
        battleStartVoice?.PlayRandom();
    }

    protected override void OnDestroy()
    {
        UpdateManager.StopListening(countdownStep);
    }

    private void StopCountdown()
    {
        if (countdownStep is not null)
        {
            UpdateManager.Instance.RemoveListener(countdownStep);
        }

        IsCounting = false;
    }

    private void TimeOver()
    {
        var manager = GameManager.Instance;
        manager?.OnTimeOver();
        bgmAudio?.StartFade(1f, 0f, 0.5f, null);
        if (timeOverEffect is null)
        {
            return;
        }

        var effect = timeOverEffect.Instantiate(SceneObject.Root);
        effect.LocalScale = Vector3.One;
        effect.LocalPosition = Vector3.Zero;
        if (manager is not null && effect.GetComponentInChildren<AnimationEvent>(true) is { } ended)
        {
            ended.onEnded.AddListener(manager.TransitionResult);
        }
    }
}
