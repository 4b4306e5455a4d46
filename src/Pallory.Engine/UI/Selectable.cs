namespace Pallory.Engine.UI;

/// <summary>
/// A widget the pointer can operate. It is interactable when its own flag is set and no enabled CanvasGroup
/// above it (or on it) switches interaction off; its TargetGraphic is tinted while pressed or disabled, and veiled while hovered.
/// A plain Selectable (a card) only shows hover and press; buttons, toggles and fields also take keyboard focus.
/// </summary>
public class Selectable : Behaviour
{
    public bool Interactable = true;
    public Graphic? TargetGraphic;

    public static readonly Color PressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    public static readonly Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    internal bool _pressed;
    internal bool _hovered;

    public bool IsPressed => _pressed;

    /// <summary>The pointer is over this widget (or over a child of it) and nothing above takes it.</summary>
    public bool IsHovered => _hovered;

    /// <summary>Whether Tab stops here and Enter or Space can press it.</summary>
    internal virtual bool TakesKeyboardFocus => false;

    public bool IsInteractable()
    {
        if (!Interactable) return false;
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { Enabled: true, Interactable: false }) return false;
        }
        return true;
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    /// <summary>Colour multiplied into the target graphic as the widget is drawn.</summary>
    internal Color CurrentTint => !IsInteractable() ? DisabledTint : _pressed ? PressedTint : Color.white;

    /// <summary>Hovered (or pressed) and usable: the host draws a light veil over the target graphic.</summary>
    internal bool ShowsHover => (_hovered || _pressed) && IsInteractable();

    /// <summary>A completed click (press and release) on this widget.</summary>
    internal virtual void Click(EventSystem events)
    {
    }

    /// <summary>Called by the layout pass every frame while active, before the tree below is placed.</summary>
    internal virtual void SyncForLayout()
    {
        if (TargetGraphic is not null) TargetGraphic._tintSource = this;
    }
}

public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    internal override bool TakesKeyboardFocus => true;

    /// <summary>Presses the button as a click would: nothing happens while it is hidden or not interactable.</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke();
    }

    internal override void Click(EventSystem events) => Press();
}
