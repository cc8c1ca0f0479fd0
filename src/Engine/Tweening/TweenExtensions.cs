using System.Numerics;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Engine.Tweening;

/// <summary>Tweens of scene objects and UI elements; each tween ends when its object is destroyed.</summary>
public static class TweenExtensions
{
    internal static Tween MoveLocalTo(this SceneObject o, Vector3 to, float duration) =>
        Tweens.To(() => o.LocalPosition, v => o.LocalPosition = v, to, duration, o);

    /// <summary>Moves the anchored position of the object's UI rectangle.</summary>
    internal static Tween MoveAnchoredTo(this SceneObject o, Vector2 to, float duration) =>
        Tweens.To(() => o.Rect.AnchoredPosition, v => o.Rect.AnchoredPosition = v, to, duration, o);

    public static Tween ScaleTo(this SceneObject o, Vector3 to, float duration) =>
        Tweens.To(() => o.LocalScale, v => o.LocalScale = v, to, duration, o);

    internal static Tween ScaleTo(this SceneObject o, float to, float duration) => o.ScaleTo(new Vector3(to), duration);

    /// <summary>Shakes the local position in the plane around where it is; see <see cref="Tweens.Shake"/>.</summary>
    internal static Tween ShakeLocalPosition(this SceneObject o, float duration, float strength, int vibrations = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => o.LocalPosition, v => o.LocalPosition = v, duration, strength, vibrations, randomness, fadeOut, o);

    internal static Tween ColorTo(this Graphic g, Color to, float duration) =>
        Tweens.To(() => g.Color, c => g.Color = c, to, duration, g);

    /// <summary>Runs only the alpha, keeping red, green and blue as they are at each step.</summary>
    internal static Tween FadeTo(this Graphic g, float alpha, float duration) =>
        Tweens.To(() => g.Color.A, a => g.SetAlpha(a), alpha, duration, g);

    /// <summary>Ends every tween of the object or component; returns how many.</summary>
    internal static int KillTweens(this EngineObject o, bool complete = false) => Tweens.Kill(o, complete);
}
