using PuzzleBattle.Engine;
using PuzzleBattle.Engine.UI;

namespace PuzzleBattle.Framework;

/// <summary>Shows one picture while its toggle is on and another while it is off.</summary>
public sealed class ToggleImageChanger : Component
{
    public Sprite? _onImage;
    public Sprite? _offImage;
    public Toggle? _toggle;
    public Image? _image;

    /// <summary>Fills the toggle and image left unset from its own object.</summary>
    public void Reset()
    {
        _toggle ??= GetComponent<Toggle>();
        _image ??= GetComponent<Image>();
    }

    protected override void OnStart()
    {
        Reset();
        if (_image is not null)
        {
            _image.Sprite = _onImage;
        }

        if (_toggle is not null)
        {
            _toggle.OnValueChanged.AddListener(Swap);
            Swap(_toggle.IsOn);
        }
    }

    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveListener(Swap);

    private void Swap(bool isOn)
    {
        if (_image is not null)
        {
            _image.Sprite = isOn ? _onImage : _offImage;
        }
    }
}
