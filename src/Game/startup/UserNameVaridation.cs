/*
 * Removes each '\n' from the field's text on change and at the end of editing. Text without one is
 * not written back, so a change event raised by the correction would stop there.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Game.startup;

/// <summary>Keeps line feeds out of the name field, typed or pasted.</summary>
public class UserNameVaridation : Component
{
    public InputField? inputField;

    public void OnChangedText(string text) => RemoveLineFeeds(text);

    public void OnEndEdit(string text) => RemoveLineFeeds(text);

    private void RemoveLineFeeds(string text)
    {
        if (inputField is not null && text is not null && text.Contains('\n', StringComparison.Ordinal))
        {
            inputField.Text = text.Replace("\n", "", StringComparison.Ordinal);
        }
    }
}
