using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Pallory.Engine.Platform;
using Pallory.Engine.Rendering;
using Pallory.Engine.UI;

namespace Pallory.Engine.Hosting;

/// <summary>
/// What every host of an engine loop does, with a window or without: it owns the overlays (toasts and the share
/// sheet, engine widgets on a canvas of their own drawn over the scene through the same draw list), steps a frame
/// (overlays first, then the loop with the input the overlays left to the scene) and writes the UI dump.
/// A window host adds reading real input and drawing the draw list; the headless host adds a virtual clock.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private readonly InputFrame _withheld = new() { PointerPosition = InputFrame.Outside };
    private readonly ArrayBufferWriter<byte> _dumpBuffer = new(4096);
    private Utf8JsonWriter? _dumpWriter;
    private EngineLoop? _loop;
    private Vector2 _pointer;
    private bool _pointerHeld;

    protected EngineHost(IClipboard clipboard, IUrlOpener urls, ILogger logger, HostOverlayOptions? overlays = null)
    {
        ArgumentNullException.ThrowIfNull(clipboard);
        ArgumentNullException.ThrowIfNull(urls);
        ArgumentNullException.ThrowIfNull(logger);
        OverlayOptions = overlays ?? new HostOverlayOptions();
        Overlay = new Scene("Host");
        var canvas = HostOverlays.CreateCanvas(Overlay, OverlayOptions.ReferenceResolution);
        Toasts = new HostToasts(canvas);
        ShareSheet = new HostShareSheet(canvas, clipboard, urls, Toasts, logger, OverlayOptions);
        // Children are drawn in order: the share sheet over its backdrop, a notice over both.
        Toasts.BringToFront();
    }

    public HostToasts Toasts { get; }
    public HostShareSheet ShareSheet { get; }
    /// <summary>The scene that holds the overlays' widgets (canvas <c>Host</c>).</summary>
    public Scene Overlay { get; }
    public HostOverlayOptions OverlayOptions { get; }

    /// <summary>The loop this host drives.</summary>
    public EngineLoop Loop => _loop ?? throw new InvalidOperationException("No engine loop is attached to this host yet.");

    /// <summary>Number of frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Number of frames put on screen so far. A host that shows only frames whose drawing changed counts
    /// fewer than it runs; without a screen every frame run counts.</summary>
    public virtual long FramesShown => FrameCount;

    /// <summary>Makes <paramref name="loop"/> the loop of this host and hands it the overlays.</summary>
    protected void Attach(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (ReferenceEquals(_loop, loop)) return;
        if (_loop is not null) throw new InvalidOperationException("This host already drives another loop.");
        _loop = loop;
        loop.AttachOverlay(Overlay);
    }

    /// <summary>One frame: the overlays take their requests and this frame's input for themselves, then the loop runs
    /// with what is left. While the share sheet is open the scene gets no keyboard, and its backdrop takes the
    /// pointer.</summary>
    protected void StepFrame(double deltaSeconds, InputFrame input)
    {
        var loop = Loop;
        _pointer = input.PointerPosition;
        _pointerHeld = input.PointerHeld || input.PointerDown;
        float scale = UiSystem.Scale(loop.ScreenSize, OverlayOptions.ReferenceResolution, loop.DpiScale);
        var canvas = loop.ScreenSize / scale;
        // The open share sheet is all buttons: a notice goes above it (its rect is the last frame's, as drawn).
        Toasts.Step((float)deltaSeconds, canvas, scale, loop.Scene, ShareSheet.IsOpen ? ShareSheet.SheetRect : null);
        var forScene = input;
        if (ShareSheet.Step(input, (float)deltaSeconds, canvas, scale)) forScene = _withheld;
        else if (ShareSheet.IsOpen)
        {
            input.KeysDown.Clear();
            input.KeysHeld.Clear();
            input.TypedText.Clear();
        }
        loop.Frame(deltaSeconds, forScene);
        FrameCount++;
    }

    /// <summary>
    /// What the window shows, as JSON: <c>{ "window": {width, height}, "scene": &lt;UiDump of the scene and the
    /// overlays&gt;, "host": { "toastsShown": [text…], "framesShown": n, "pointer": {x, y, held} } }</c>. The
    /// overlays' widgets are in the scene part like any other (<c>Host/Toast/Text</c>, <c>Host/ShareSheet/CopyButton</c>…);
    /// the host part keeps what no widget shows. The pointer is where the last frame saw it and whether its button was
    /// down then, so that a driver of the real window can wait until a move or a press has reached the app.
    /// </summary>
    public string DumpUi() => Encoding.UTF8.GetString(DumpUiUtf8());

    /// <summary><see cref="DumpUi"/> as UTF-8, in a buffer the host reuses (valid until the next call): a host that
    /// dumps every frame makes no garbage of it.</summary>
    public ReadOnlySpan<byte> DumpUiUtf8()
    {
        var loop = Loop;
        _dumpBuffer.Clear();
        var w = _dumpWriter ??= new Utf8JsonWriter(_dumpBuffer, new JsonWriterOptions { Indented = true });
        w.Reset(_dumpBuffer);
        w.WriteStartObject();
        w.WriteStartObject("window");
        w.WriteNumber("width", (int)loop.ScreenSize.X);
        w.WriteNumber("height", (int)loop.ScreenSize.Y);
        w.WriteEndObject();
        w.WritePropertyName("scene");
        UiDump.Write(w, loop.Scene, Overlay);
        w.WriteStartObject("host");
        w.WriteStartArray("toastsShown");
        var toasts = Toasts.History;
        for (int i = 0; i < toasts.Count; i++) w.WriteStringValue(toasts[i]);
        w.WriteEndArray();
        w.WriteNumber("framesShown", FramesShown);
        w.WriteStartObject("pointer");
        w.WriteNumber("x", Math.Round(_pointer.X, 1));
        w.WriteNumber("y", Math.Round(_pointer.Y, 1));
        w.WriteBoolean("held", _pointerHeld);
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return _dumpBuffer.WrittenSpan;
    }

    public abstract void Dispose();
}
