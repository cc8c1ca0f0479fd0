using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace PuzzleBattle.Game;

/// <summary>
/// Connects the lower folders to what the folders above them provide, once, as the game loads. Each connection
/// resolves what it calls through the current host, so one serves every host of the process.
/// </summary>
internal static class LayerSeams
{
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The game connects its own layers before any of its code runs.")]
    internal static void Connect()
    {
        BundleAssets.Loader = static () => ResourcesManager.Instance;
        TutorialManager.HandOverGacha = GachaManager.HandOverTutorialGacha;
        ResultManager.TutorialEnded = static () => TutorialManager.Instance.OnGameEnded();
        ResultScene.AddRetryStartButton = static button =>
        {
            var start = button.AddComponent<BattleStartButton>();
            start.retryFlag = true;
            return start;
        };
    }
}
