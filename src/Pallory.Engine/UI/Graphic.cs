namespace Pallory.Engine.UI;

/// <summary>Anything drawn in a rect. A graphic with RaycastTarget is what pointer hit tests find.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.white;
    public bool RaycastTarget = true;
    /// <summary>Null draws with the default effect.</summary>
    public Material? Material;

    // Set by the widget that owns this graphic (a toggle's checkmark while off, an input field's placeholder while it has text).
    internal bool _hiddenByWidget;
    // The selectable whose state tints this graphic (pressed, disabled).
    internal Selectable? _tintSource;

    public RectTransform? RectTransform => SceneObject.RectTransform;

    /// <summary>False while the owning widget hides it (an off toggle's checkmark, a placeholder over text).</summary>
    public bool IsShownByWidget => !_hiddenByWidget;
}

public sealed class Image : Graphic
{
    public Sprite? Sprite;
    /// <summary>Canvas units.</summary>
    public float CornerRadius;
    public Color? OutlineColor;
    /// <summary>Canvas units; drawn inside the rect.</summary>
    public float OutlineWidth;
    /// <summary>Fit the sprite into the rect keeping its aspect ratio, centred.</summary>
    public bool PreserveAspect;
}

public sealed class RawImage : Graphic
{
    public Texture? Texture;
}
