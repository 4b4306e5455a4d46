using Pallory.App.Scenes;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.UI;

/// <summary>Draws an input field's box with a darker, wider edge while the field is being edited.</summary>
internal sealed class FocusHighlight : Behaviour
{
    internal InputField? _field;
    internal Image? _box;

    protected override void LateUpdate()
    {
        if (_field is null || _box is null) return;
        bool focused = _field.IsFocused;
        _box.OutlineColor = focused ? Theme.Ink : Theme.Hairline;
        _box.OutlineWidth = focused ? 2.5f : Theme.OutlineWidth;
        _box.Color = focused ? Theme.Surface : Theme.FieldFill;
    }
}
