using Pallory.App.Scenes;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.UI;

/// <summary>
/// Greys a coloured button out while it cannot be pressed (a form not yet valid, a post being written), instead
/// of leaving a faded yellow or black that still looks like an invitation.
/// </summary>
internal sealed class DisabledLook : Behaviour
{
    internal Button? _button;
    internal Image? _fill;
    internal Text? _label;
    internal Color _fillColor;
    internal Color _labelColor;
    internal Color? _outlineColor;

    protected override void LateUpdate()
    {
        if (_button is null || _fill is null) return;
        bool enabled = _button.IsInteractable();
        _fill.Color = enabled ? _fillColor : Theme.Hairline;
        if (_outlineColor is { } outline) _fill.OutlineColor = enabled ? outline : Theme.Hairline;
        if (_label is not null) _label.Color = enabled ? _labelColor : Theme.InkSoft;
    }
}
