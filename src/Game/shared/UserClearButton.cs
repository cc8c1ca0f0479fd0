using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.shared;

/// <summary>Deletes the downloaded data so the next start fetches every asset file and master table again.</summary>
public class UserClearButton : Component
{
    internal const string ConfirmMessage = "キャッシュデータを削除します。\nよろしいですか？";

    public void OnClickedButton() =>
        PopupConfirmManager.CreateConfirmPopup(ConfirmMessage, PopupConfirmManager.ConfirmTitleString, ClearCache, static () => { });

    /// <summary>Removes the asset folder with everything in it and forces the next master download; account keys stay.</summary>
    public static void ClearCache()
    {
        var folder = GameSettings.GetAssetsDataPath();
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("cache clear: " + failure.Message);
        }

        PlayerPrefsData.ForceMasterDataDownload = true;
    }
}
