using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game;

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

    private Action? lifeCheck;

    /// <summary>The number shown.</summary>
    public int ComboNum { get; private set; }

    public virtual void SetComboNum(int combo)
    {
        ComboNum = combo;
        SetDigit(num1ColorImage, num1WhiteImage, combo % 10, true);
        SetDigit(num10ColorImage, num10WhiteImage, combo / 10 % 10, combo >= 10);
        SetDigit(num100ColorImage, num100WhiteImage, combo / 100 % 10, combo >= 100);
        var scale = Math.Min(scaleMin + ((combo - 1) / 10 * 0.1f), scaleMax);
        SceneObject.LocalScale = new Vector3(scale);
    }

    protected override void OnStart()
    {
        lifeCheck ??= CheckAlive;
        UpdateManager.Instance.AddListener(lifeCheck);
    }

    protected override void OnDestroy()
    {
        if (lifeCheck is not null && UpdateManager.IsExistInstance)
        {
            UpdateManager.Instance.RemoveListener(lifeCheck);
        }
    }

    private void CheckAlive()
    {
        if (particle is not null && !particle.IsAlive())
        {
            SceneObject.Destroy();
        }
    }

    private void SetDigit(Image? color, Image? white, int digit, bool shown)
    {
        foreach (var (image, sprites) in new[] { (color, colorNumSprites), (white, whiteNumSprites) })
        {
            if (image is null)
            {
                continue;
            }

            image.SceneObject.SetActive(shown);
            if (shown && digit < sprites.Length)
            {
                image.Sprite = sprites[digit];
            }
        }
    }
}
