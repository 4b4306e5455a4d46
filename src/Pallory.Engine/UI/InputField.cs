namespace Pallory.Engine.UI;

public sealed class InputField : Selectable
{
    public string Text { get; set; } = string.Empty;
}
