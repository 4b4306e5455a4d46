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

    /// <summary>Runs frames until the window is closed or <see cref="RequestClose"/> is called.</summary>
    public void Run(EngineLoop loop)
    {
        if (_renderer is null || _fonts is null || _backend is null) throw new InvalidOperationException("Open the window first");
        Attach(loop);
        var size = ScreenSize;
        float dpi = DpiScale;
        loop.SetScreenSize(size, dpi);
        double running = 0;
        bool firstShotDone = false;

        while (!_closeRequested && !Raylib.WindowShouldClose())
        {
            float delta = FrameCount == 0 ? 0f : Raylib.GetFrameTime();
            running += delta;

            var now = ScreenSize;
            float nowDpi = DpiScale;
            if (now != size || nowDpi != dpi)
            {
                size = now;
                dpi = nowDpi;
                loop.SetScreenSize(size, dpi);
            }

            _reader.Read(_input);
            bool screenshotKey = _input.KeysDown.Contains(Key.F12);
            StepFrame(delta, _input);
            ShowPointerShape(loop.Events.PointerShape);

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.White);
            _backend.BeginFrame();
            _renderer.Render(loop.DrawList, (float)running);
            _backend.EndFrame();

            if (!firstShotDone && _options.ScreenshotPath is { } firstPath)
            {
                _screenshots.Write(firstPath);
                firstShotDone = true;
            }
            if (screenshotKey)
            {
                TakeNumberedScreenshot();
                _raylibShotWatchFrames = 5;
            }
            Raylib.EndDrawing();
            if (_raylibShotWatchFrames > 0)
            {
                _raylibShotWatchFrames--;
                RemoveRaylibDuplicates();
            }

            // The size this frame was laid out for: a resize seen while the buffers were swapped belongs to the next.
            if (_dump is not null) _dump.Update(DumpUi());
        }
        _logger.LogInformation("Window closing after {Frames} frames", FrameCount);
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
