namespace Pallory.Engine.UI;

/// <summary>
/// A widget the pointer can operate. It is interactable when its own flag is set and no enabled CanvasGroup
/// above it (or on it) switches interaction off; its TargetGraphic is tinted while pressed or disabled.
/// </summary>
public class Selectable : Behaviour
{
    public bool Interactable = true;
    public Graphic? TargetGraphic;

    public static readonly Color PressedTint = new(0.78f, 0.78f, 0.78f, 1f);
    public static readonly Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    internal bool _pressed;

    public bool IsPressed => _pressed;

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

    internal override void Click(EventSystem events)
    {
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke();
    }
}
