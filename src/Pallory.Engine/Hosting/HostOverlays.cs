using System.Numerics;
using Pallory.Engine.UI;

namespace Pallory.Engine.Hosting;

/// <summary>Look of the host's overlays, so that they match the app above which they are drawn. Without one the
/// overlays are a plain grey and black; the app passes its own brand colours.</summary>
public sealed record HostOverlayOptions
{
    /// <summary>The main button of the share sheet.</summary>
    public Color32 Accent { get; init; } = new(228, 228, 232, 255);
    /// <summary>The main button while it is held.</summary>
    public Color32 AccentPressed { get; init; } = new(206, 206, 212, 255);
    /// <summary>Text of the share sheet.</summary>
    public Color32 Ink { get; init; } = new(0, 0, 0, 255);
    /// <summary>The overlay canvas scales like a scene canvas of this reference size.</summary>
    public Vector2 ReferenceResolution { get; init; } = UiLayout.DefaultReferenceResolution;
}

/// <summary>Building blocks of the overlay scene: one canvas "Host" above every scene canvas, its children placed
/// from the canvas's top-left corner in canvas units (y down), as the overlays lay themselves out.</summary>
internal static class HostOverlays
{
    public const string CanvasName = "Host";

    public static SceneObject CreateCanvas(Scene overlay, Vector2 referenceResolution)
    {
        var root = overlay.CreateUiObject(CanvasName);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = referenceResolution;
        canvas.SortOrder = int.MaxValue;
        return root;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = parent.Scene.CreateUiObject(name, parent);
        PlaceTopLeft(o.RectTransform!, 0, 0, 0, 0);
        return o;
    }

    public static Image Fill(SceneObject o, Color color, float cornerRadius = 0, bool raycastTarget = false)
    {
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    public static Text Label(SceneObject o, float fontSize, bool bold, Color color, TextAlignment alignment, int maxLines)
    {
        var text = o.AddComponent<Text>();
        text.RichText = false;
        text.FontSize = fontSize;
        text.Bold = bold;
        text.Color = color;
        text.Alignment = alignment;
        text.MaxLines = maxLines;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>Places a rect by its top-left corner, measured down and right from the parent's top-left corner.</summary>
    public static void PlaceTopLeft(RectTransform rt, float x, float yDown, float width, float height) =>
        rt.Place(new Vector2(0, 1), new Vector2(x, -yDown), new Vector2(width, height));

    public static void Stretch(RectTransform rt) => rt.StretchToParent();
}
