/*
 * Opens a yes/no dialog with fixed texts whose two answers each write one line to the log; when
 * YesNoDialog.Create gives null, nothing is shown.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Framework.Dialog;

namespace BraskoSkeleton.Example;

/// <summary>The framework's dialog sample.</summary>
public sealed class DialogSampleViewController : Component
{
    public const string Title = "サンプル";
    public const string Message = "ダイアログのサンプルです";
    public const string YesLog = "はい 押下";
    public const string NoLog = "いいえ 押下";

    public void ShowSampleDialog() =>
        YesNoDialog.Create(Title, Message, () => PuzzleBattle.Engine.Logging.EngineLog.Info(YesLog), () => PuzzleBattle.Engine.Logging.EngineLog.Info(NoLog))?.Show();
}
