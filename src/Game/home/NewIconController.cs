/*
 * Shows the mark until the int stored under the key is 1, which is written by a click while the
 * mark is visible or, with IsShowOnce, already at start.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Game.home;

/// <summary>A "new" mark on a button, remembered under its own preferences key once seen.</summary>
public class NewIconController : Component
{
    public SceneObject? newImage;
    public bool IsShowOnce;
    public string key = string.Empty;

    protected override void OnStart()
    {
        var store = Preferences.Current;
        newImage?.SetActive(!(store.HasKey(key) && store.GetInt(key) == 1));
        if (IsShowOnce)
        {
            // Stored after the line above has decided, so the mark still shows this time.
            store.SetInt(key, 1);
        }
    }

    public void OnClickedButton()
    {
        if (newImage is { ActiveSelf: true })
        {
            Preferences.Current.SetInt(key, 1);
            newImage.SetActive(false);
        }
    }
}
