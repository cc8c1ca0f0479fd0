/*
 * Builds the fever frame's ring of lamps once, at start. OnStart measures the frame and one light,
 * then walks the top edge, the right edge and the bottom edge, and PlacePair mirrors each point
 * across the vertical axis. One running offset passes by reference through all three walks, so
 * their order sets the order of the chase.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Game.battle;

/// <summary>The fever frame's lights: mirrored pairs chasing from the top centre down both sides to the bottom centre.</summary>
public class FeverNeon : Component
{
    public const string NeonState = "Ingame_Fever_Neon";

    public Template? neonTemplate;

    /// <summary>Seconds of animation offset between neighbouring pairs.</summary>
    public float differenceSeconds = 0.05f;

    /// <summary>The lights placed, in pairs.</summary>
    internal List<SceneObject> Lights { get; } = new();

    protected override void OnStart()
    {
        if (neonTemplate is null)
        {
            return;
        }

        var frame = SceneObject.Rect.Size;
        // The size is read from a live copy, which is destroyed at once so that it never counts
        // among the lamps.
        var probe = neonTemplate.Instantiate(SceneObject);
        var light = probe.Rect.Size;
        probe.DestroyNow();
        // The loops step by these sizes; a zero step would never reach its end.
        if (light.X <= 0f || light.Y <= 0f)
        {
            return;
        }

        float halfW = frame.X / 2f, halfH = frame.Y / 2f, t = 0f;
        for (var x = light.X / 2f; x < halfW; x += light.X)
        {
            PlacePair(x, halfH, ref t);
        }

        for (var y = halfH - (light.Y / 2f); y > -halfH; y -= light.Y)
        {
            PlacePair(halfW, y, ref t);
        }

        // Starts at the outermost column the top row used and walks inwards: with halfW 100 and a
        // light 30 wide, the top has 15, 45, 75, and this begins at 30 * 3 - 15 = 75.
        for (var x = (light.X * MathF.Floor(halfW / light.X)) - (light.X / 2f); x > 0f; x -= light.X)
        {
            PlacePair(x, -halfH, ref t);
        }
    }

    private void PlacePair(float x, float y, ref float t)
    {
        foreach (var side in new[] { x, -x })
        {
            var lamp = neonTemplate!.Instantiate(SceneObject);
            lamp.LocalScale = Vector3.One;
            lamp.LocalPosition = new Vector3(side, y, 0f);
            lamp.GetComponent<Animator>()?.Play(NeonState, -1, t);
            Lights.Add(lamp);
        }

        t += differenceSeconds;
    }
}
