namespace Pallory.Engine.UI;

/// <summary>Keyboard focus and pointer routing of the widget model.</summary>
public sealed class EventSystem
{
    public Selectable? Focused { get; private set; }
    public void SetFocus(Selectable? s) => Focused = s;
}
