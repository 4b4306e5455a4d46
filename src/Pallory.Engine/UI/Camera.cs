namespace Pallory.Engine.UI;

/// <summary>Placeholder for a world camera: every canvas here is a screen-space overlay, so hit tests take none.</summary>
public sealed class Camera
{
}

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }
