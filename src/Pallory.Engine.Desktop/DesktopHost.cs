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

/// <summary>The native window: opens it, feeds raylib's input to the shared frame step once per frame, draws the
/// draw list (the scene and the host's overlays), and writes UI dumps and screenshots when asked.
/// Everything here runs on the thread that created the window.</summary>
public sealed class DesktopHost : EngineHost
{
    private readonly DesktopHostOptions _options;
    private readonly ILogger _logger;
    private readonly InputFrame _input = new();
    private readonly RaylibInput _reader = new();
    private readonly ScreenshotWriter _screenshots;
    private readonly UiDumpWriter? _dump;
    private FontSet? _fonts;
    private RaylibDrawBackend? _backend;
    private DrawListRenderer? _renderer;
    private volatile bool _closeRequested;
    private HashSet<string> _raylibShotsAtStart = [];
    private int _raylibShotWatchFrames;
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

    /// <summary>Text metrics of the loaded fonts; valid after <see cref="Open"/>.</summary>
    public IFontMetrics Fonts => _fonts ?? throw new InvalidOperationException("The window is not open");

    /// <summary>Window size in drawing units (what the engine's screen pixels are).</summary>
    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public float DpiScale => Math.Max(1f, Raylib.GetWindowScaleDPI().X);

    /// <summary>Opens the window and loads the fonts. Throws <see cref="DesktopHostException"/> when there is no
    /// display to open a window on.</summary>
    public void Open()
    {
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new DesktopHostException("No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Start Pallory in a desktop session (or under Xvfb).");

        using var probe = new DisplayProbe();
        if (probe.X11Problem() is { } problem) throw new DesktopHostException(problem);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (_options.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
            throw new DesktopHostException("The window could not be opened (no usable display or OpenGL driver). See the messages above.");
        _opened = true;
        _raylibShotsAtStart = RaylibOwnScreenshots();
        Raylib.SetWindowMinSize(_options.MinWidth, _options.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the app's back key, not "quit"
        Raylib.SetTargetFPS(_options.TargetFps);
        _fonts = FontSet.Load(_logger);
        _backend = new RaylibDrawBackend(_fonts, _logger);
        _renderer = new DrawListRenderer(_backend);
        _logger.LogInformation("Window open: {Width}x{Height}, DPI scale {Dpi}", Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), DpiScale);
    }

    /// <summary>Ends <see cref="Run"/> after the current frame; callable from any thread (e.g. on SIGTERM).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>A frame whose drawing equals the one on screen is not shown again.</summary>
    public override long FramesShown => _framesShown;

    private long _framesShown;

    /// <summary>Runs frames until the window is closed or <see cref="RequestClose"/> is called.</summary>
    /// <remarks>
    /// Every tick (the target frame rate) reads input and runs the engine's frame, so routines, waits and posts from
    /// other threads keep their timing. The frame is only drawn and shown when its draw list differs from the one on
    /// screen, a shimmer band is moving, the window changed, or a screenshot is due; otherwise the host sleeps until
    /// the next tick or until work is posted to the main thread. A drawn frame redraws only the region that changed
    /// into a cached copy of the window, then shows the copy. Animations without any input run at half the rate:
    /// the icon's pulse and a band's sweep move less than a pixel a frame, and fades read as smooth.
    /// </remarks>
    public void Run(EngineLoop loop)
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
        double last = 0, running = 0, lastPresent = double.NegativeInfinity, lastInput = 0;
        float presentedTime = 0;
        bool firstShotDone = false, mustRedraw = true, focused = Raylib.IsWindowFocused();
        var onScreen = new DrawList();

        try
        {
            while (!_closeRequested && !Raylib.WindowShouldClose())
            {
                double now = clock.Elapsed.TotalSeconds;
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

                _reader.Read(_input);
                bool screenshotKey = _input.KeysDown.Contains(Key.F12);
                if (HasInput(_input)) lastInput = now;
                StepFrame(delta, _input);
                ShowPointerShape(loop.Events.PointerShape);

                bool firstShot = !firstShotDone && _options.ScreenshotPath is not null;
                var region = default(Rect);
                var change = mustRedraw || firstShot || screenshotKey ? DrawChange.Everything : loop.DrawList.CompareWith(onScreen, out region);
                bool shimmer = DrawListRenderer.ShimmerRegion(loop.DrawList, presentedTime, (float)running, out var band);
                bool bandMoves = shimmer && (DrawListRenderer.ShimmerShows((float)running) || DrawListRenderer.ShimmerShows(presentedTime));
                bool calm = now - lastInput > 0.5;
                bool due = change != DrawChange.None || bandMoves;
                // Without input, animation frames at half the rate (see remarks); anything else at once.
                if (due && change != DrawChange.Everything && calm && now - lastPresent < 2 * tick - 0.002) due = false;

                if (due)
                {
                    var damage = change switch
                    {
                        DrawChange.Everything => (Rectangle?)null,
                        DrawChange.Region => Union(ToRectangle(region), bandMoves ? ToRectangle(band) : null),
                        _ => bandMoves ? ToRectangle(band) : null,
                    };
                    Present(loop, (float)running, damage, size, dpi);
                    onScreen.CopyFrom(loop.DrawList);
                    presentedTime = (float)running;
                    lastPresent = now;
                    mustRedraw = false;

                    if (firstShot)
                    {
                        _screenshots.Write(_options.ScreenshotPath!);
                        firstShotDone = true;
                        _logger.LogInformation("First frame shown {Ms} ms after the process started",
                            (long)(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds);
                    }
                    if (screenshotKey)
                    {
                        TakeNumberedScreenshot();
                        _raylibShotWatchFrames = 5;
                    }
                    Raylib.EndDrawing(); // swaps, keeps the frame rate, polls input
                    _framesShown++;
                    if (_raylibShotWatchFrames > 0)
                    {
                        _raylibShotWatchFrames--;
                        RemoveRaylibDuplicates();
                    }
                }
                else
                {
                    // Nothing to show: sleep out the tick (work posted from another thread ends the sleep), then poll.
                    double left = tick - (clock.Elapsed.TotalSeconds - now);
                    if (left > 0.0005) wake.Wait(TimeSpan.FromSeconds(left));
                    Raylib.PollInputEvents();
                }

                // The size this frame was laid out for: a resize seen while the buffers were swapped belongs to the next.
                if (_dump is not null) _dump.Update(DumpUi());
            }
        }
        finally
        {
            loop.WakeUp = null;
            UnloadLayer();
        }
        _logger.LogInformation("Window closing after {Frames} frames, {Presented} shown", FrameCount, _framesShown);
    }

    private RenderTexture2D? _layer;

    // Draws the frame into the cached copy of the window (only the damaged part when given), then the copy onto the
    // back buffer. Without a usable copy (a DPI scale, multisampling, no render texture) the whole frame is drawn.
    private void Present(EngineLoop loop, float time, Rectangle? damage, System.Numerics.Vector2 size, float dpi)
    {
        var renderer = _renderer!;
        var backend = _backend!;
        bool cached = !_options.Antialiasing && dpi == 1f && EnsureLayer((int)size.X, (int)size.Y);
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
        if (damage is { } d) backend.Damage = d;
        Raylib.ClearBackground(Color.White); // inside the damage only: the scissor limits the clear too
        backend.BeginFrame();
        renderer.Render(loop.DrawList, time);
        backend.EndFrame();
        backend.Damage = null;
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        // A plain copy, without blending: the copy's alpha is not meant for the screen (blended drawing leaves it below
        // one), and blending would let the back buffer's older frame show through. Render textures are stored
        // bottom-up: a negative source height flips the copy.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(layer.Texture, new Rectangle(0, 0, layer.Texture.Width, -layer.Texture.Height), System.Numerics.Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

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

    private static Rectangle? Union(Rectangle a, Rectangle? b)
    {
        if (b is not { } o || o.Width <= 0) return a;
        float x = Math.Min(a.X, o.X), y = Math.Min(a.Y, o.Y);
        return new Rectangle(x, y, Math.Max(a.X + a.Width, o.X + o.Width) - x, Math.Max(a.Y + a.Height, o.Y + o.Height) - y);
    }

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

    // raylib's native build also saves "screenshotNNN.png" into the working directory when F12 goes down (at the end
    // of the frame before the host sees the key). The host already wrote the picture where it was asked to, so that
    // stray copy is removed again: only files of that name that were not there at start and are seconds old.
    private static HashSet<string> RaylibOwnScreenshots()
    {
        try
        {
            return Directory.EnumerateFiles(Directory.GetCurrentDirectory(), "screenshot???.png").ToHashSet();
        }
        catch (IOException) { return []; }
        catch (UnauthorizedAccessException) { return []; }
    }

    private void RemoveRaylibDuplicates()
    {
        foreach (var file in RaylibOwnScreenshots())
        {
            if (_raylibShotsAtStart.Contains(file)) continue;
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > TimeSpan.FromSeconds(5)) continue;
            try { File.Delete(file); }
            catch (IOException e) { _logger.LogDebug("Could not remove {File}: {Error}", file, e.Message); }
            catch (UnauthorizedAccessException e) { _logger.LogDebug("Could not remove {File}: {Error}", file, e.Message); }
        }
    }

    public override void Dispose()
    {
        _backend?.Dispose();
        _fonts?.Dispose();
        _backend = null;
        _fonts = null;
        if (_opened)
        {
            Raylib.CloseWindow();
            _opened = false;
        }
    }
}
