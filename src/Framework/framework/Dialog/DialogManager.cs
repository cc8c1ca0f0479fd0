using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Resources;
using PuzzleBattle.Framework.Extensions;

namespace PuzzleBattle.Framework.Dialog;

/// <summary>
/// The framework's own dialog stack: dialog frames built under this persistent manager, each with contents
/// from a template, listed while shown, with one dimming mask behind them while any is listed.
/// </summary>
[ManagerTemplate(TemplatePath, true)]
public sealed class DialogManager : SingletonManager<DialogManager>
{
    public const string TemplatePath = "Manager/Dialog/DialogManager";
    internal const string UnlistedMessage = "管理されていないダイアログです : ";

    public Template? _dialogBaseTemplate;
    public SceneObject? _maskBG;
    public List<SceneObject> _dialogList = new();

    /// <summary>Builds a hidden dialog whose contents come from the built-in template at <paramref name="contentsPath"/>;
    /// nothing (with an error in the engine log) when the template is missing or holds no T.</summary>
    public T? CreateDialog<T>(string contentsPath)
        where T : DialogContents
    {
        if (_dialogBaseTemplate is null)
        {
            EngineLog.Error("DialogManager: no dialog frame template is set.");
            return null;
        }

        var frameObject = SceneObject.AddChild(_dialogBaseTemplate)!;
        var frame = frameObject.GetComponent<DialogFrame>();
        Stretch(frameObject);
        frameObject.SetActive(false);
        var contentsTemplate = BuiltInResources.LoadTemplate(contentsPath);
        if (frame is null || contentsTemplate is null)
        {
            EngineLog.Error($"DialogManager: cannot build a dialog of '{contentsPath}'.");
            frameObject.DestroyNow();
            return null;
        }

        var contentsObject = frame.ContentsParent!.AddChild(contentsTemplate)!;
        Stretch(contentsObject);
        contentsObject.SetAsFirstSibling();
        var contents = contentsObject.GetComponent<DialogContents>();
        if (contents is not T typed)
        {
            EngineLog.Error($"DialogManager: the contents at '{contentsPath}' hold no {typeof(T).Name}.");
            frameObject.DestroyNow();
            return null;
        }

        contents.Frame = frame;
        return typed;
    }

    /// <summary>Lists a shown frame (once) and turns the mask on.</summary>
    public void AddDialog(SceneObject dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        _maskBG?.SetActive(true);
        if (!_dialogList.Contains(dialog))
        {
            _dialogList.Add(dialog);
        }
    }

    /// <summary>Unlists and destroys a listed frame (at the end of the frame); an unlisted one is logged and
    /// kept. The mask goes off once nothing is listed.</summary>
    public void RemoveDialog(SceneObject dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        if (_dialogList.Remove(dialog))
        {
            dialog.Destroy();
        }
        else
        {
            EngineLog.Error(UnlistedMessage + dialog.Name);
        }

        // A frame destroyed some other way must not keep the mask on.
        _dialogList.RemoveAll(d => d.IsDestroyed);
        if (_dialogList.Count == 0)
        {
            _maskBG?.SetActive(false);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDestroyed)
        {
            return;
        }

        SceneObject.MarkPersistent();
    }

    internal static void Stretch(SceneObject obj)
    {
        obj.Rect.Stretch();
        obj.Rect.OffsetMin = System.Numerics.Vector2.Zero;
        obj.Rect.OffsetMax = System.Numerics.Vector2.Zero;
    }
}
