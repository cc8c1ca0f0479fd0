using PuzzleBattle.Engine.UI.Events;

namespace PuzzleBattle.Engine.UI;

/// <summary>A choice among texts. <see cref="Choose"/> picks an option as the player would; the caption
/// label, when set, shows the chosen text.</summary>
public sealed class Dropdown : Selectable
{
    private readonly List<string> _options = new();
    private int _value;

    /// <summary>Fires with the new index whenever the choice changes.</summary>
    public UIEvent<int> OnValueChanged { get; } = new();

    internal Label? CaptionText { get; set; }

    public IReadOnlyList<string> Options => _options;

    /// <summary>The chosen index; kept within the options (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The chosen text, or nothing when there are no options.</summary>
    public string? SelectedText => _value < _options.Count ? _options[_value] : null;

    public void AddOptions(IEnumerable<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options.AddRange(options.Select(o => o ?? string.Empty));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Picks an option as the player would: only when the control can be used.</summary>
    internal bool Choose(int index)
    {
        if (!IsInteractable() || index < 0 || index >= _options.Count)
        {
            return false;
        }

        Value = index;
        return true;
    }

    public void RefreshShownValue()
    {
        if (CaptionText is not null)
        {
            CaptionText.Text = SelectedText ?? string.Empty;
        }
    }

    private void Set(int value, bool notify)
    {
        value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (value == _value)
        {
            return;
        }

        _value = value;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }
}
