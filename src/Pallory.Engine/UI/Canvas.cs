using System.Numerics;

namespace Pallory.Engine.UI;

/// <summary>
/// Root of a UI tree. Its reference resolution is scaled uniformly to fit the window, and its rect is the
/// window measured in canvas units, so the canvas always fills the window.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution = new(540, 960);
    /// <summary>Canvases with a higher order are drawn over (and hit before) those with a lower one.</summary>
    public int SortOrder;

    internal float _scaleFactor = 1;

    /// <summary>Window pixels per canvas unit for the current window size.</summary>
    public float ScaleFactor => UiSystem.Current?.ScaleFor(this) ?? _scaleFactor;
    public Camera? WorldCamera => null;
    public RenderMode RenderMode => RenderMode.ScreenSpaceOverlay;
}

/// <summary>Alpha and input switches for a whole subtree: alpha multiplies down the tree, the two flags AND over ancestors.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha = 1;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}
