/*
 * Shows a chain number as digit images, each digit a colour and a white layer, and recycles its
 * object once the particle effect has ended. SetComboNum sets the digits and scale, while a
 * callback held in the UpdateManager from OnStart to OnDestroy watches the particle each frame.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.battle;

/// <summary>The chain number shown over the board (and in the chain-end effect): up to three digits, growing with the chain.</summary>
public class ComboChainText : Component
{
    public ParticleSystem? particle;
    public Image? num1ColorImage;
    public Image? num1WhiteImage;
    public Image? num10ColorImage;
    public Image? num10WhiteImage;
    public Image? num100ColorImage;
    public Image? num100WhiteImage;
    public Sprite?[] colorNumSprites = new Sprite?[10];
    public Sprite?[] whiteNumSprites = new Sprite?[10];
    public float scaleMin = 1f;
    public float scaleMax = 2f;

    // Made with the component: a reused effect keeps it.
    private readonly Action lifeCheck;

    public ComboChainText() => lifeCheck = CheckAlive;

    /// <summary>The number shown.</summary>
    internal int ComboNum { get; private set; }

    public virtual void SetComboNum(int combo)
    {
        ComboNum = combo;
        SetDigit(num1ColorImage, num1WhiteImage, combo % 10, true);
        // The test is on the whole number, not the digit, so 105 still shows its middle 0.
        SetDigit(num10ColorImage, num10WhiteImage, combo / 10 % 10, combo >= 10);
        SetDigit(num100ColorImage, num100WhiteImage, combo / 100 % 10, combo >= 100);
        // Integer division makes the scale step once per ten: with the default limits 1 to 10 give
        // 1.0, 11 gives 1.1, and 101 upwards stays at 2.0.
        var scale = Math.Min(scaleMin + ((combo - 1) / 10 * 0.1f), scaleMax);
        SceneObject.LocalScale = new Vector3(scale);
    }

    protected override void OnStart()
    {
        UpdateManager.Instance.AddListener(lifeCheck);
    }

    protected override void OnDestroy()
    {
        UpdateManager.StopListening(lifeCheck);
    }

    /// <summary>
    /// Without a particle the object never recycles itself from here.
    /// </summary>
    private void CheckAlive()
    {
        if (particle is not null && !particle.IsAlive())
        {
            SceneObject.Recycle();
        }
    }

    private void SetDigit(Image? color, Image? white, int digit, bool shown)
    {
        SetDigit(color, colorNumSprites, digit, shown);
        SetDigit(white, whiteNumSprites, digit, shown);
    }

    private static void SetDigit(Image? image, Sprite?[] sprites, int digit, bool shown)
    {
        if (image is null)
        {
            return;
        }

        image.SceneObject.SetActive(shown);
        // A hidden digit, or one beyond the sprite array, keeps its previous sprite.
        if (shown && digit < sprites.Length)
        {
            image.Sprite = sprites[digit];
        }
    }
}
