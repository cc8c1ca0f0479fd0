/*
 * Loads the announcement pictures one at a time from a coroutine started in OnStart. Each id's
 * callback hands over a sprite, and only then is the template instantiated under the root and the
 * next id requested, so the images list keeps the order of the ids. A null sprite, a missing root
 * or template, or a destroyed view ends the whole run and leaves the pictures already added.
 */
using System.Collections;
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.home;

/// <summary>The popup "Information": the announcement pictures one after the other, in list order.</summary>
public sealed class InformationView : Component
{
    public SceneObject? root;
    public Template? imageTemplate;

    private readonly List<Image> images = [];

    /// <summary>The pictures shown so far, in order.</summary>
    public IReadOnlyList<Image> Images => images;

    protected override void OnStart() => StartTask(ShowPictures());

    private IEnumerator ShowPictures()
    {
        var ids = InformationPicture.MasterData?.announcement ?? [];
        foreach (var id in ids)
        {
            // Fresh variables for each id, captured by its callback; the flag is separate from the
            // sprite so that a null result also ends the wait.
            var arrived = false;
            Sprite? sprite = null;
            InformationPicture.Load(id, s =>
            {
                sprite = s;
                arrived = true;
            });
            while (!arrived)
            {
                yield return null;
            }

            // A picture that never arrives holds back the ones after it.
            if (sprite is null || root is null || imageTemplate is null || IsDestroyed)
            {
                yield break;
            }

            var obj = imageTemplate.Instantiate(root);
            obj.LocalScale = Vector3.One;
            obj.LocalPosition = Vector3.Zero;
            var image = obj.GetComponent<Image>() ?? obj.AddComponent<Image>();
            image.Sprite = sprite;
            image.Color = Color.White;
            obj.Rect.SizeDelta = new Vector2(sprite.Width, sprite.Height);
            images.Add(image);
        }
    }
}
