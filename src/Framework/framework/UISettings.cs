using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Curves;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Framework;

/// <summary>The shared UI data asset: the easing curve of the slide and scale effects and the carousels.</summary>
public sealed class UISettings : DataAssetBase
{
    /// <summary>Where the app's one instance is kept among the built-in resources.</summary>
    public const string ResourcePath = "Settings/UISettings";

    private Curve transformAnimation = DefaultCurve();

    /// <summary>Maps progress 0 to 1 onto a factor rising from 0 to 1.</summary>
    public Curve TransformAnimation
    {
        get => transformAnimation;
        set => transformAnimation = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A smooth rise from 0 to 1 with flat ends.</summary>
    public static Curve DefaultCurve() => Curve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>The app's instance from the built-in resources, or a default one when none is registered.</summary>
    public static UISettings Load() => BuiltInResources.Load<UISettings>(ResourcePath) ?? new UISettings();
}
