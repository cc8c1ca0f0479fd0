/*
 * Turns a list of rewards into a row of newly created icons; the base icon is hidden and only
 * lends its parent, name and position.
 */
using System.Numerics;

namespace PuzzleBattle.Game.home;

/// <summary>Lays out one reward icon per entry next to the base icon's place, at most <c>max</c> of them.</summary>
internal static class ResultRewardFrames
{
    public const float Spacing = 170f;

    public static List<RewardItemFrame> Show(RewardItemFrame? frameBase, int max, IEnumerable<(int Type, int Id, int Num)> rewards)
    {
        var shown = new List<RewardItemFrame>();
        if (frameBase is null)
        {
            return shown;
        }

        frameBase.SceneObject.SetActive(false);
        var parent = frameBase.SceneObject.Parent ?? frameBase.SceneObject;
        var origin = frameBase.SceneObject.LocalPosition;
        // A negative max counts as zero and gives an empty list.
        foreach (var (type, id, num) in rewards.Take(Math.Max(0, max)))
        {
            // The count so far is both name suffix and column: from a base at x = -170 the icons
            // land at -170, 0 and 170.
            var frame = RewardItemFrame.Create(parent, frameBase.SceneObject.Name + shown.Count, new Vector2(origin.X + (shown.Count * Spacing), origin.Y));
            frame.SceneObject.LocalScale = Vector3.One;
            frame.SceneObject.SetActive(true);
            frame.Initialize(type, id, num, "{0}");
            shown.Add(frame);
        }

        return shown;
    }
}
