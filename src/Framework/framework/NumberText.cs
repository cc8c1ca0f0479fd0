/*
 * Assigning Number stores the value and rewrites the label, if one is set.
 */
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;
using PuzzleBattle.Framework.Extensions;

namespace PuzzleBattle.Framework;

/// <summary>A text that shows a number with thousands separators.</summary>
public sealed class NumberText : Component
{
    public Label? text;
    /// <summary>
    /// Writing this directly leaves the label's text unchanged.
    /// </summary>
    public int num;

    public int Number
    {
        get => num;
        set
        {
            num = value;
            if (text is not null)
            {
                text.Text = value.ToSeparateCommaString();
            }
        }
    }

    /// <summary>
    /// Uses the setter, so any earlier num is overwritten and the label refreshed.
    /// </summary>
    protected override void OnCreate() => Number = 0;
}
