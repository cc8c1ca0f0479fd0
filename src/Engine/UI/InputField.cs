using PuzzleBattle.Engine.Input;
using PuzzleBattle.Engine.UI.Events;

namespace PuzzleBattle.Engine.UI;

/// <summary>
/// A text the player types. A tap focuses it; <see cref="TypeText"/> types as the keyboard would (filtered
/// by the content type and cut at the character limit), <see cref="EndEdit"/> closes the keyboard.
/// Setting <see cref="Text"/> from code also keeps to the limit.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = string.Empty;

    /// <summary>Fires with the new text on each change.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Fires with the text when editing ends.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public InputContentType ContentType { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The label that shows the text, if any; kept in step with it.</summary>
    public Label? TextLabel { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Label? Placeholder { get; set; }

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => _text;
        set => Set(Limit(value ?? string.Empty), notify: true);
    }

    public void SetTextWithoutNotify(string value) => Set(Limit(value ?? string.Empty), notify: false);

    /// <summary>Focuses the field when it can be used.</summary>
    public bool Focus()
    {
        if (!IsInteractable())
        {
            return false;
        }

        IsFocused = true;
        return true;
    }

    /// <summary>Types characters at the end, as the keyboard would; a backspace character removes the last one.
    /// Does nothing unless the field can be used.</summary>
    public void TypeText(string characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        if (!IsInteractable())
        {
            return;
        }

        IsFocused = true;
        foreach (var c in characters)
        {
            if (c == '\b')
            {
                if (_text.Length > 0)
                {
                    Set(_text[..^1], notify: true);
                }

                continue;
            }

            if (!Accepts(c, _text.Length) || (CharacterLimit > 0 && _text.Length >= CharacterLimit))
            {
                continue;
            }

            Set(_text + c, notify: true);
        }
    }

    /// <summary>Ends editing and fires <see cref="OnEndEdit"/>.</summary>
    public void EndEdit()
    {
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Focus();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (IsFocused)
        {
            EndEdit();
        }
    }

    private bool Accepts(char c, int position) => ContentType switch
    {
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
        InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0),
        _ => !char.IsControl(c),
    };

    private string Limit(string value) => CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;

    private void Set(string value, bool notify)
    {
        if (value == _text)
        {
            return;
        }

        _text = value;
        if (TextLabel is not null)
        {
            TextLabel.Text = ContentType == InputContentType.Password ? new string('*', value.Length) : value;
        }

        if (Placeholder is not null)
        {
            Placeholder.Enabled = value.Length == 0;
        }

        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }
}
