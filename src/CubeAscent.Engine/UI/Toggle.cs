namespace CubeAscent.Engine;

/// <summary>
/// An on/off switch. A click flips it; setting <see cref="IsOn"/> to a new value (from a click or from
/// code) runs the change binding with the new state. <see cref="Checkmark"/> is shown only while on.
/// </summary>
public sealed class Toggle : Selectable
{
    bool _isOn;
    Graphic? _checkmark;

    public Toggle() => OnValueChanged = new UiEvent<bool>(this);

    public UiEvent<bool> OnValueChanged { get; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            ShowState();
        }
    }

    /// <summary>Changes the state and its look without running the change binding.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowState();
    }

    internal override void Click() => IsOn = !IsOn;

    void ShowState()
    {
        if (_checkmark is not null) _checkmark.Enabled = _isOn;
    }
}
