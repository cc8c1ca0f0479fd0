using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game;

/// <summary>The looks of an icon: its terrain, the broken terrain of an erasure, the skill erase effects and the flash look.</summary>
public class PuzzleImageChanger : Component
{
    public PuzzleIcon? icon;
    public int iconId;
    public int terrainIndex;
    public bool isFlashIcon;

    public virtual void Initialize(PuzzleIcon owner, int unitId, int terrain)
    {
        icon = owner;
        iconId = unitId;
        terrainIndex = terrain;
    }

    /// <summary>The icon becomes a flash icon: it no longer drags, and its button (added when missing) takes the taps.</summary>
    public virtual Button ChangeFlashIcon()
    {
        if (GetComponent<Collider2D>() is { } collider)
        {
            collider.Enabled = false;
        }

        isFlashIcon = true;
        var button = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        button.TargetGraphic ??= GetComponent<Image>();
        return button;
    }

    /// <summary>The erasure starts: the terrain breaks.</summary>
    public virtual void ChangeBreakedTerrain()
    {
    }

    /// <summary>Draws the skill erase effect <paramref name="effectId"/> across the marked neighbours.</summary>
    public virtual void CreateEraseEffect(int effectId, bool horizontal, bool vertical)
    {
    }

    /// <summary>A newly spawned icon fades in.</summary>
    public virtual void StartFadeIn()
    {
    }
}
