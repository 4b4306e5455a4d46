namespace Pallory.Engine.Desktop;

public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "Pallory";
    /// <summary>Window size at start in screen units: a portrait phone shape.</summary>
    public int Width { get; init; } = 480;
    public int Height { get; init; } = 860;
    public int MinWidth { get; init; } = 300;
    public int MinHeight { get; init; } = 480;
    public int TargetFps { get; init; } = 60;
    /// <summary>4× multisampling on top of the shapes' own smooth edges; doubles the cost of a frame on a software
    /// OpenGL (e.g. under Xvfb), so off unless asked for.</summary>
    public bool Antialiasing { get; init; }
    /// <summary>Reference size of the canvas; the host's own overlays (toasts, share sheet) scale with it too.</summary>
    public float ReferenceWidth { get; init; } = 540;
    public float ReferenceHeight { get; init; } = 960;
    /// <summary>When set, the visible widget tree and the host's overlays are written here as JSON whenever they change.</summary>
    public string? DumpUiPath { get; init; }
    /// <summary>When set, a PNG of the first full frame is written here; F12 writes numbered siblings (name-001.png).</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>The look of the host's toasts and share sheet, to match the app's (the reference size is this
    /// window's <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/>).</summary>
    public Pallory.Engine.Hosting.HostOverlayOptions Overlays { get; init; } = new();
    /// <summary>Where F12 screenshots go when <see cref="ScreenshotPath"/> is not set.</summary>
    public string? ScreenshotDirectory { get; init; }
}
