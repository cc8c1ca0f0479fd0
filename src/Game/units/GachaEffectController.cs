/*
 * Stages a gacha draw around one _playing flag. Initialize loads the box and background for a
 * gacha row, StartEffect starts the animations, particle, light and sounds and locks the buttons,
 * and Clear puts the stage back to waiting and unlocks them. Loads finish through callbacks,
 * possibly after the effect has started or the object is gone, so each callback checks its targets
 * before touching them. ShowUnitImage reveals the drawn unit's picture, which StartEffect and
 * Clear both hide.
 */
using System.Collections;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.units;

/// <summary>
/// The staging of a draw: the gacha's treasure box and background, the box's colour, the one-draw or ten-draw
/// light with two voice clips, and the popup's buttons locked while it plays.
/// </summary>
public class GachaEffectController : Component
{
    public const string WaitState = "Wait";
    public const string UnitPictureSound = "Sound/diamonds_collect";
    public const float SecondClipDelay = 1f;

    public SceneObject? treasureboxRoot;
    public Image? unitImage;
    public Image? backgroundImage;
    public SceneObject? blueParticle;
    public SceneObject? goldParticle;
    public SceneObject? rainbowParticle;
    public SceneObject? gacha10Particle;
    public Image? lightImage;
    public Sprite? blueLight;
    public Sprite? goldLight;
    public Sprite? rainbowLight;
    public Button? gachaStartButton;
    public Button? gacha10StartButton;
    public Button? closeButton;
    public Button? proportionButton;
    public Animator? lightEffectAnimator;
    public Animator? lightEffect10Animator;
    public Animator? lightballEffect;
    public string animationName = "Open";
    public SoundEffectController? soundEffect;

    /// <summary>
    /// Colour of the latest StartEffect call; Clear leaves it as it is.
    /// </summary>
    public TreasureBoxColor color;
    public APILoginData.MstGachaList? masterGacha;
    public Animator? treasureboxAnimator;

    private bool _playing;
    /// <summary>
    /// The running sound task, or null once both clips have been started; kept so that a new effect
    /// can stop the old one.
    /// </summary>
    private FrameTask? _sound;

    public enum TreasureBoxColor
    {
        Blue = 0,
        Gold = 1,
        Rainbow = 2,
    }

    /// <summary>Playing from <see cref="StartEffect"/> to the next <see cref="Clear"/>.</summary>
    internal bool IsPlaying => _playing;

    /// <summary>
    /// Starts from the waiting state; no treasure box has been loaded by then, so Clear skips its
    /// animator.
    /// </summary>
    protected override void OnCreate() => Clear();

    public void Initialize(APILoginData.MstGachaList row)
    {
        ArgumentNullException.ThrowIfNull(row);
        masterGacha = row;
        row.GetTreasureBoxTemplateLoadAsync(box =>
        {
            if (box is null)
            {
                return;
            }

            // The screen may have closed during the load. The box then has no parent to own it, so
            // it is destroyed here rather than left behind.
            if (IsDestroyed || !treasureboxRoot.IsAlive())
            {
                box.Destroy();
                return;
            }

            box.SetParent(treasureboxRoot, keepWorldPosition: false);
            // Scale and position are reset after parenting, because the box was attached without
            // keeping its world position and must sit exactly at the root's origin.
            box.LocalScale = Vector3.One;
            box.LocalPosition = Vector3.Zero;
            treasureboxAnimator = box.GetComponentInChildren<Animator>(includeInactive: true);

            // A box that arrives while the effect plays joins it where it stands now.
            treasureboxAnimator?.Play(_playing ? animationName : WaitState, 0, 0f);
        });
        row.GetBgSpriteLoadAsync(sprite =>
        {
            if (backgroundImage.IsAlive() && sprite is not null)
            {
                backgroundImage.Sprite = sprite;
                backgroundImage.Color = Color.White;
            }
        });
    }

    /// <summary>
    /// Plays the draw's staging; count picks the light: 1 uses the single-draw animator, any other
    /// number the ten-draw one together with the light ball.
    /// </summary>
    public void StartEffect(TreasureBoxColor boxColor, int count)
    {
        color = boxColor;
        _playing = true;
        if (unitImage is not null)
        {
            // Zero alpha hides the previous unit's picture while leaving its object active;
            // ShowUnitImage makes it opaque again.
            unitImage.Color = new Color(1f, 1f, 1f, 0f);
        }

        if (count == 1)
        {
            lightEffectAnimator?.Play(animationName, 0, 0f);
        }
        else
        {
            lightEffect10Animator?.Play(animationName, 0, 0f);
            if (lightballEffect is not null)
            {
                lightballEffect.SceneObject.SetActive(true);
                lightballEffect.Play(animationName, 0, 0f);
            }
        }

        // The box may still be loading, leaving this null; the callback in Initialize then starts
        // the animation on arrival because _playing is already set.
        treasureboxAnimator?.Play(animationName, 0, 0f);
        // Particle and light are chosen as a pair so they match; Blue is also the fallback for an
        // undefined value.
        var (particle, light) = boxColor switch
        {
            TreasureBoxColor.Rainbow => (rainbowParticle, rainbowLight),
            TreasureBoxColor.Gold => (goldParticle, goldLight),
            _ => (blueParticle, blueLight),
        };
        particle?.SetActive(true);
        if (lightImage is not null)
        {
            lightImage.Sprite = light;
        }

        SetButtons(false);
        // Stops a sound task that is still waiting, so its second clip does not play into the new
        // effect.
        if (_sound is not null)
        {
            StopTask(_sound);
        }

        _sound = StartTask(SoundTask());
    }

    /// <summary>
    /// Returns the stage to waiting. It must be called after each effect, since nothing in
    /// StartEffect unlocks the buttons or clears _playing when the animations end.
    /// </summary>
    public void Clear()
    {
        blueParticle?.SetActive(false);
        goldParticle?.SetActive(false);
        rainbowParticle?.SetActive(false);
        gacha10Particle?.SetActive(false);
        lightballEffect?.SceneObject.SetActive(false);
        if (unitImage is not null)
        {
            unitImage.Color = new Color(1f, 1f, 1f, 0f);
        }

        lightEffectAnimator?.Play(WaitState, 0, 0f);
        lightEffect10Animator?.Play(WaitState, 0, 0f);
        // Checked for being alive and not just for null, since the box is a separately loaded
        // object that can be destroyed while this field still refers to it.
        if (treasureboxAnimator.IsAlive())
        {
            treasureboxAnimator.Play(WaitState, 0, 0f);
        }

        SetButtons(true);
        _playing = false;
    }

    /// <summary>
    /// Loads the unit's 512 icon and shows it with a sound. An unknown id or a failed load leaves
    /// the picture hidden and silent.
    /// </summary>
    public void ShowUnitImage(int masterUnitId)
    {
        var row = MasterDataManager.Instance.GetMasterUnitData(masterUnitId);
        if (row is null)
        {
            return;
        }

        ResourcesManager.Instance.LoadAssetBundleAsync<Sprite>(row.asset_bundle_name, row.icon_image_512_path, sprite =>
        {
            if (!unitImage.IsAlive() || sprite is null)
            {
                return;
            }

            unitImage.Sprite = sprite;
            // White restores full alpha; without it the new sprite would stay invisible.
            unitImage.Color = Color.White;
            AppAudioManager.Instance.PlaySE(UnitPictureSound);
        });
    }

    /// <summary>
    /// Starts clip 0 at once and clip 1 after SecondClipDelay, one second later, then clears _sound
    /// so the finished task is not stopped by the next effect.
    /// </summary>
    private IEnumerator SoundTask()
    {
        soundEffect?.Play(0);
        yield return Wait.Seconds(SecondClipDelay);
        soundEffect?.Play(1);
        _sound = null;
    }

    private void SetButtons(bool interactable)
    {
        foreach (var button in new[] { gachaStartButton, gacha10StartButton, closeButton, proportionButton })
        {
            // Buttons that are unassigned or already destroyed are skipped, so a popup may carry
            // just some of the four.
            if (button.IsAlive())
            {
                button.Interactable = interactable;
            }
        }
    }
}
