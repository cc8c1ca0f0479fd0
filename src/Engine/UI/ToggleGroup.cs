namespace PuzzleBattle.Engine.UI;

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the on toggle may be turned off, leaving none on.</summary>
    internal bool AllowSwitchOff { get; set; }

    internal IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal bool IsOnlyOn(Toggle toggle) => toggle.IsOn && _toggles.TrueForAll(t => ReferenceEquals(t, toggle) || !t.IsOn);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (!ReferenceEquals(t, on) && t.IsOn)
            {
                // The group lets the switch-off through for the one being replaced.
                var allow = AllowSwitchOff;
                AllowSwitchOff = true;
                try
                {
                    t.IsOn = false;
                }
                finally
                {
                    AllowSwitchOff = allow;
                }
            }
        }
    }
}
