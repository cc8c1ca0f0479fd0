using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.shared;

/// <summary>Swaps the sprite of a unit picture by name (animation events call <see cref="Replace"/>), each frame anchored at its own pivot.</summary>
public class AnimatorSpriteReplacer : Component
{
    public Image? image;

    /// <summary>Every sprite of the unit's battle picture; none until loaded.</summary>
    public Sprite[]? sprites;

    public bool isUpdate;

    private int loadingId;

    /// <summary>Loads the battle picture's sprites of unit <paramref name="id"/>.</summary>
    public void Initialize(int id)
    {
        if (loadingId == id || !MasterDataManager.IsExistInstance || !ResourcesManager.IsExistInstance
            || MasterDataManager.Instance.GetMasterUnitData(id) is not { } unit)
        {
            return;
        }

        loadingId = id;
        Load(unit, id);
    }

    // Apart from the checks above: the callback's captures would be made on every call, loading or not.
    private void Load(MasterUnitData.Param unit, int id)
    {
        ResourcesManager.Instance.LoadAllAssetBundleAsync<Sprite>(unit.asset_bundle_name, unit.battle_image_path, loaded =>
        {
            if (IsDestroyed || loaded is null || loadingId != id)
            {
                return;
            }

            sprites = loaded;
            if (image is not null)
            {
                image.Color = Color.White;
            }
        });
    }

    /// <summary>Forgets the unit: a load still on its way keeps away from the picture, and the next
    /// <see cref="Initialize"/> loads afresh.</summary>
    public void Clear()
    {
        loadingId = 0;
        sprites = null;
    }

    /// <summary>Shows the loaded sprite named <paramref name="spriteName"/> (none when there is no such sprite).</summary>
    public void Replace(string spriteName)
    {
        if (sprites is null || image is null)
        {
            return;
        }

        image.Sprite = Array.Find(sprites, s => s.Name == spriteName);
        isUpdate = true;
    }

    /// <summary>Places the image so that its sprite's pivot sits on the object's origin.</summary>
    public static void MovePivotPosition(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var size = image.SceneObject.Rect.Size;
        var pivot = image.Sprite is { } sprite ? sprite.Pivot * new Vector2(sprite.Width, sprite.Height) : size / 2f;
        var x = (size.X / 2f) - pivot.X;
        if (image.SceneObject.LocalScale.X < 0f)
        {
            x = -x;
        }

        image.SceneObject.LocalPosition = new Vector3(x, (size.Y / 2f) - pivot.Y, 0f);
    }

    protected override void OnLateUpdate()
    {
        if (image is not null && (image.Sprite is not null || isUpdate))
        {
            MovePivotPosition(image);
            isUpdate = false;
        }
    }
}
