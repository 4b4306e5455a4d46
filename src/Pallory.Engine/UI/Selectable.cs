namespace Pallory.Engine.UI;

public class Selectable : Behaviour
{
    public bool Interactable = true;
    public bool IsInteractable() => Interactable;
}
