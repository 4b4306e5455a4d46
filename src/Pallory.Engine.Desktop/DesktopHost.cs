using System.Numerics;
using Microsoft.Extensions.Logging;
using Pallory.Engine.Desktop.Diagnostics;
using Pallory.Engine.Desktop.Platform;
using Pallory.Engine.Desktop.Rendering;
using Pallory.Engine.Hosting;
using Pallory.Engine.Platform;
using Pallory.Engine.Rendering;
using Pallory.Engine.UI;
using Raylib_cs;

namespace Pallory.Engine.Desktop;

using Color = Raylib_cs.Color;

/// <summary>The native window: opens it, feeds raylib's input (polled several times a frame) to the shared frame
/// step, draws the draw list (the scene and the host's overlays), and writes UI dumps and screenshots when asked.
/// Everything here runs on the thread that created the window.</summary>
public sealed class DesktopHost : EngineHost
{
    private readonly DesktopHostOptions _options;
    private readonly ILogger _logger;
    private readonly InputFrame _input = new();
    private readonly RaylibInput _reader = new();
    private readonly ScreenshotWriter _screenshots;
    private readonly UiDumpWriter? _dump;
    private readonly MemoryTrim _memoryTrim = new();
    private FontSet? _fonts;
    private RaylibDrawBackend? _backend;
    private DrawListRenderer? _renderer;
    private volatile bool _closeRequested;
    private bool _opened;

    public DesktopHost(DesktopHostOptions options, ILoggerFactory logging, IUrlOpener urls)
        : this(options, logging.CreateLogger("Pallory.Desktop"), new RaylibClipboard(), urls)
    {
    }

    private DesktopHost(DesktopHostOptions options, ILogger logger, RaylibClipboard clipboard, IUrlOpener urls)
        : base(clipboard, urls, logger, options.Overlays with
        {
            ReferenceResolution = new Vector2(options.ReferenceWidth, options.ReferenceHeight),
        })
    {
        _options = options;
        _logger = logger;
        _screenshots = new ScreenshotWriter(_logger);
        Clipboard = clipboard;
        if (options.DumpUiPath is { } dumpPath) _dump = new UiDumpWriter(dumpPath, _logger);
    }

    public RaylibClipboard Clipboard { get; }

    /// <summary>Text metrics of the fonts <see cref="Open"/> loads. They may be handed out before the window is
    /// open, so that the app can be put together while it opens; a measurement made before then waits for the
    /// fonts.</summary>
    public IFontMetrics Fonts => _metrics;

    private readonly PendingFontMetrics _metrics = new();

    /// <summary>Window size in drawing units (what the engine's screen pixels are).</summary>
    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>The size the window is asked for, known before it opens.</summary>
    public Vector2 RequestedSize => new(_options.Width, _options.Height);

    public float DpiScale => Math.Max(1f, Raylib.GetWindowScaleDPI().X);

    /// <summary>Opens the window and loads the fonts. Throws <see cref="DesktopHostException"/> when there is no
    /// display to open a window on.</summary>
    public void Open()
    {
        try
        {
            OpenWindow();
        }
        finally
        {
            _metrics.Settle(_fonts);
        }
    }

    private bool _displayChecked;

    /// <summary>Throws <see cref="DesktopHostException"/> when there is no display a window could open on; cheap,
    /// so that a program can find that out before it starts anything else.</summary>
    public void CheckDisplay()
    {
        if (_displayChecked) return;
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new DesktopHostException("No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Start Pallory in a desktop session (or under Xvfb).");

        using var probe = new DisplayProbe();
        if (probe.X11Problem() is { } problem) throw new DesktopHostException(problem);
        _displayChecked = true;
    }

    private void OpenWindow()
    {
        CheckDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (_options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The glyphs are rasterised on a worker while raylib opens the window and its GL context.
        var glyphs = FontSet.RasteriseAsync();
        glyphs.ContinueWith(t => { if (FontSet.MetricsOf(t.Result) is { } early) _metrics.Settle(early); },
            CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
            throw new DesktopHostException("The window could not be opened (no usable display or OpenGL driver). See the messages above.");
        _opened = true;
        Raylib.SetWindowMinSize(_options.MinWidth, _options.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key, not "quit"
        Raylib.SetTargetFPS(0); // the host paces its frames itself (see Run)
        long window = clock.ElapsedMilliseconds;
        _fonts = FontSet.Load(_logger, glyphs);
        _metrics.Settle(_fonts);
        long fonts = clock.ElapsedMilliseconds - window;
        _backend = new RaylibDrawBackend(_fonts, _logger);
        _renderer = new DrawListRenderer(_backend);
        // The parts of the start, so that a slow first frame can be told apart in a user's log.
        _logger.LogInformation("Window open: {Width}x{Height}, DPI scale {Dpi}; window {WindowMs} ms, fonts {FontsMs} ms, shapes {ShapesMs} ms",
            Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), DpiScale, window, fonts, clock.ElapsedMilliseconds - window - fonts);
    }

    /// <summary>Ends <see cref="Run"/> after the current frame; callable from any thread (e.g. on SIGTERM).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>A frame whose drawing equals the one on screen is not shown again.</summary>
    public override long FramesShown => _framesShown;

    private long _framesShown;

    /// <summary>Runs frames until the window is closed or <see cref="RequestClose"/> is called.</summary>
    /// <remarks>
    /// Every tick reads input and runs the engine's frame, so routines, waits and posts from other threads keep their
    /// timing. The frame is only drawn and shown when its draw list differs from the one on screen, a shimmer band is
    /// moving, the window changed, or a screenshot is due. A drawn frame redraws only the region that changed into a
    /// cached copy of the window, then shows the copy. After the frame the host sleeps out the tick (work posted to
    /// the main thread ends the sleep), polling input every few milliseconds meanwhile and once more at its end. Half
    /// a second after the last input the tick is twice as long: animations alone then run at half the rate (the icon's
    /// pulse and a band's sweep move little in a frame, and fades still read as smooth), and a still screen steps half
    /// as often; the first input brings the full rate back at once. The sleep is the host's own: raylib's frame pacing
    /// spins for the last part of every wait.
    /// </remarks>
    /// <param name="workInFlight">Asked on the main thread once the window is to close: while it answers true (a
    /// write the user started is still on its way), frames go on without input, for at most
    /// <see cref="CloseGraceSeconds"/>, so that what the user did is finished rather than cut off.</param>
    public void Run(EngineLoop loop, Func<bool>? workInFlight = null)
    {
        if (_renderer is null || _fonts is null || _backend is null) throw new InvalidOperationException("Open the window first");
        Attach(loop);
        using var wake = new SemaphoreSlim(0, 1);
        loop.WakeUp = () =>
        {
            try { if (wake.CurrentCount == 0) wake.Release(); }
            catch (SemaphoreFullException) { }
            catch (ObjectDisposedException) { }
        };
        var size = ScreenSize;
        float dpi = DpiScale;
        loop.SetScreenSize(size, dpi);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double tick = 1.0 / Math.Max(1, _options.TargetFps);
        double last = 0, running = 0, lastInput = 0;
        float presentedTime = 0;
        bool firstShotDone = false, mustRedraw = true, focused = Raylib.IsWindowFocused();
        var onScreen = new DrawList();
        var bands = new List<Rect>();
        var damage = new List<Rect>();

        try
        {
            double closingSince = double.NaN;
            int closeRequestsHeard = 0;
            while (true)
            {
                double now = clock.Elapsed.TotalSeconds;
                bool closing = !double.IsNaN(closingSince);
                if (closing)
                {
                    if (workInFlight?.Invoke() != true) break;
                    if (now - closingSince > CloseGraceSeconds)
                    {
                        _logger.LogWarning("Closing with work still on its way after {Seconds} s", CloseGraceSeconds);
                        break;
                    }
                    // The window does not answer while it waits: a user who presses close again means now.
                    if (_reader.CloseRequests > closeRequestsHeard)
                    {
                        _logger.LogWarning("Closing at a second request with work still on its way");
                        break;
                    }
                }
                else if (_closeRequested || _reader.CloseRequests > 0)
                {
                    // One more frame takes the input that came before the request (a click on Save just before the
                    // close button); the frames after it wait for what is on its way.
                    closingSince = now;
                    closeRequestsHeard = _reader.CloseRequests;
                    _logger.LogInformation("The window is to close");
                }
                float delta = FrameCount == 0 ? 0f : (float)Math.Min(now - last, 0.25);
                last = now;
                running += delta;

                var nowSize = ScreenSize;
                float nowDpi = DpiScale;
                if (nowSize != size || nowDpi != dpi)
                {
                    size = nowSize;
                    dpi = nowDpi;
                    loop.SetScreenSize(size, dpi);
                    mustRedraw = true;
                }
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused) mustRedraw = true; // a window manager may have covered or uncovered it
                focused = nowFocused;
                if (_reader.WindowsChanged)
                {
                    _reader.WindowsChanged = false;
                    mustRedraw = true;
                }

                _reader.Read(_input);
                if (closing)
                {
                    // Closing: what is on its way ends, nothing new starts.
                    _input.Clear();
                    _input.PointerPosition = InputFrame.Outside;
                }
                bool screenshotKey = _input.KeysDown.Contains(Key.F12);
                if (HasInput(_input)) lastInput = now;
                StepFrame(delta, _input);
                ShowPointerShape(loop.Events.PointerShape);

                bool firstShot = !firstShotDone && _options.ScreenshotPath is not null;
                var region = default(Rect);
                var change = mustRedraw || firstShot || screenshotKey ? DrawChange.Everything : loop.DrawList.CompareWith(onScreen, out region);
                bands.Clear();
                bool shimmer = DrawListRenderer.ShimmerRegions(loop.DrawList, presentedTime, (float)running, bands);
                bool bandMoves = shimmer && (DrawListRenderer.ShimmerShows((float)running) || DrawListRenderer.ShimmerShows(presentedTime));
                bool calm = now - lastInput > CalmAfterSeconds;
                bool due = change != DrawChange.None || bandMoves;

                if (due)
                {
                    damage.Clear();
                    if (change == DrawChange.Region) damage.Add(region);
                    if (bandMoves) damage.AddRange(bands);
                    Present(loop, (float)running, change == DrawChange.Everything ? null : damage, size, dpi);
                    onScreen.CopyFrom(loop.DrawList);
                    presentedTime = (float)running;
                    mustRedraw = _framesShown == 0; // the first frame did not fill the copy of the window

                    if (firstShot)
                    {
                        _screenshots.Write(_options.ScreenshotPath!);
                        firstShotDone = true;
                    }
                    if (screenshotKey) TakeNumberedScreenshot();
                    Rlgl.DrawRenderBatchActive();
                    Raylib.SwapScreenBuffer();
                    if (_framesShown++ == 0)
                        _logger.LogInformation("First frame shown {Ms} ms after the process started",
                            (long)(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds);
                }

                // Sleep out the tick in short slices with a poll after each (work posted from another thread ends the
                // sleep), then poll once more, also after a frame that overran its tick. raylib keeps no queue of button
                // events: a press and its release that fall into one poll leave no trace, so the polls come often and
                // the reader keeps what each saw until the next frame. A calm screen is polled once a tick (a still
                // screen's cost is mostly wake-ups): a quick click merged into that one poll is still told apart by the
                // X server's raw button events, and the first input brings the short slices back.
                double length = calm ? 2 * tick : tick, slice = calm ? length : PollSeconds;
                for (double left; (left = length - (clock.Elapsed.TotalSeconds - now)) > 0.0005;)
                {
                    if (wake.Wait(TimeSpan.FromSeconds(Math.Min(left, slice)))) break;
                    _reader.Poll();
                }
                _reader.Poll();
                _memoryTrim.TryStart(now, lastInput);

                // The size this frame was laid out for: a resize seen while the buffers were swapped belongs to the next.
                if (_dump is not null) _dump.Update(DumpUiUtf8());
            }
        }
        finally
        {
            loop.WakeUp = null;
            UnloadLayer();
        }
        _logger.LogInformation("Window closing after {Frames} frames, {Presented} shown", FrameCount, _framesShown);
    }

    /// <summary>How long a close waits at most for the work still on its way (a lost network may hold a request for
    /// its whole time-out).</summary>
    public const double CloseGraceSeconds = 10;

    /// <summary>Seconds without input after which the host steps at half its rate.</summary>
    private const double CalmAfterSeconds = 0.5;

    /// <summary>Seconds between two polls of input while the host sleeps (a calm screen is polled once a tick).</summary>
    private const double PollSeconds = 0.003;

    private RenderTexture2D? _layer;

    // Draws the frame into the cached copy of the window (only the damaged regions when given, each on its own), then
    // the copy onto the back buffer. Without a usable copy (a DPI scale, multisampling, no render texture) the whole
    // frame is drawn.
    private void Present(EngineLoop loop, float time, List<Rect>? damage, System.Numerics.Vector2 size, float dpi)
    {
        var renderer = _renderer!;
        var backend = _backend!;
        // The first frame is drawn straight onto the back buffer: making the copy and the first blit cost the software
        // driver some 50 ms of shader compiling, which the second frame (the same picture) can pay instead.
        bool cached = _framesShown > 0 && !_options.Antialiasing && dpi == 1f && EnsureLayer((int)size.X, (int)size.Y);
        if (!cached)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.White);
            backend.BeginFrame();
            renderer.Render(loop.DrawList, time);
            backend.EndFrame();
            return;
        }
        var layer = _layer!.Value;
        Raylib.BeginTextureMode(layer);
        if (damage is null) Redraw(null);
        else foreach (var region in damage) Redraw(region);
        Raylib.EndTextureMode();

        void Redraw(Rect? region)
        {
            if (region is { } r) backend.Damage = ToRectangle(r);
            Raylib.ClearBackground(Color.White); // inside the damage only: the scissor limits the clear too
            backend.BeginFrame();
            renderer.Render(loop.DrawList, time, region);
            backend.EndFrame();
            backend.Damage = null;
        }

        // The copy onto the back buffer is a framebuffer blit: on a software renderer it costs a fraction of drawing the
        // copy as a textured quad over the whole window, which cost more than the frame's own drawing. Both buffers are
        // bottom-up in GL's terms, so the rows need no flip; the copy's alpha does not matter on an opaque window.
        Raylib.BeginDrawing();
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, layer.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, layer.Texture.Width, layer.Texture.Height, 0, 0, layer.Texture.Width, layer.Texture.Height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;

    // Raylib-cs declares rlBlitFramebuffer without its parameters; this is raylib's own function with them.
    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private bool EnsureLayer(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        if (_layer is { } l && l.Texture.Width == width && l.Texture.Height == height) return true;
        UnloadLayer();
        var made = Raylib.LoadRenderTexture(width, height);
        if (made.Id == 0) return false;
        _layer = made;
        return true;
    }

    private void UnloadLayer()
    {
        if (_layer is { } l) Raylib.UnloadRenderTexture(l);
        _layer = null;
    }

    private System.Numerics.Vector2 _lastPointer;

    private bool HasInput(InputFrame input)
    {
        bool moved = input.PointerPosition != _lastPointer;
        _lastPointer = input.PointerPosition;
        return moved || input.KeysDown.Count > 0 || input.KeysHeld.Count > 0 || input.TypedText.Length > 0
               || input.PointerDown || input.PointerHeld || input.PointerUp || input.Wheel != 0;
    }

    private static Rectangle ToRectangle(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private PointerShape _pointerShape;

    private void ShowPointerShape(PointerShape shape)
    {
        if (shape == _pointerShape) return;
        _pointerShape = shape;
        Raylib.SetMouseCursor(shape switch
        {
            PointerShape.Hand => MouseCursor.PointingHand,
            PointerShape.Text => MouseCursor.IBeam,
            _ => MouseCursor.Default,
        });
    }

    private void TakeNumberedScreenshot()
    {
        string basePath = _options.ScreenshotPath
                          ?? Path.Combine(_options.ScreenshotDirectory ?? Path.GetTempPath(), "pallory.png");
        _screenshots.Write(_screenshots.NextNumbered(basePath));
    }

    public override void Dispose()
    {
        _screenshots.Flush(TimeSpan.FromSeconds(10));
        _backend?.Dispose();
        _fonts?.Dispose();
        _reader.Dispose();
        _backend = null;
        _fonts = null;
        if (_opened)
        {
            Raylib.CloseWindow();
            _opened = false;
        }
    }
}
