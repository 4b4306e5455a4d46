namespace Pallory.Engine.UI;

/// <summary>
/// An on/off widget. In a ToggleGroup, turning one toggle on turns the others off first (each raising its
/// OnValueChanged(false)), then raises its own OnValueChanged(true).
/// </summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;
    public Graphic? Checkmark;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool v) => Set(v, notify: false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            if (value is null) return;
            value.Register(this);
            // Joining a group that already has a toggle on keeps the group exclusive.
            if (_isOn && value.AnyOtherOn(this)) Set(false, notify: false);
        }
    }

    internal void Set(bool value, bool notify, bool force = false)
    {
        if (_isOn == value) return;
        if (!value && !force && _group is { AllowSwitchOff: false } g && !g.AnyOtherOn(this)) return; // the last one on stays on
        _isOn = value;
        SyncCheckmark();
        if (value) _group?.TurnOthersOff(this, notify);
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    internal override bool TakesKeyboardFocus => true;

    internal override void Click(EventSystem events)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    internal override void SyncForLayout()
    {
        base.SyncForLayout();
        SyncCheckmark();
    }

    private void SyncCheckmark()
    {
        if (Checkmark is not null) Checkmark._hiddenByWidget = !_isOn;
    }

    protected internal override void Awake()
    {
        base.Awake();
        SyncCheckmark();
    }

    protected internal override void OnDestroy()
    {
        _group?.Unregister(this);
    }
}

/// <summary>Makes its toggles exclusive. Without AllowSwitchOff the toggle that is on cannot be turned off by itself.</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool AllowSwitchOff;
    private readonly List<Toggle> _toggles = new();

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return true;
        return false;
    }

    public Toggle? FirstOn()
    {
        for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].IsOn) return _toggles[i];
        return null;
    }

    /// <summary>Turns every toggle off, even without AllowSwitchOff.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles.ToArray()) t.Set(false, notify, force: true);
    }

    internal bool AnyOtherOn(Toggle except)
    {
        for (int i = 0; i < _toggles.Count; i++) if (!ReferenceEquals(_toggles[i], except) && _toggles[i].IsOn) return true;
        return false;
    }

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        // The toggle turning on is already on, so none of these is the last one on.
        foreach (var t in _toggles.ToArray())
            if (!ReferenceEquals(t, on)) t.Set(false, notify);
    }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);
}
