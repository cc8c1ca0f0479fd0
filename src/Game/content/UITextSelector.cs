using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.content;

/// <summary>Writes its fixed message into the label of its own object at start.</summary>
public class UITextSelector : Component
{
    public string message = string.Empty;
    public MasterTextData? masterText;
    public int index;

    protected override void OnStart()
    {
        if (GetComponent<Label>() is { } label)
        {
            label.Text = message;
        }
    }
}
