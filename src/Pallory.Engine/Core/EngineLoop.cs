using System.Numerics;
using Pallory.Engine.Platform;
using Pallory.Engine.Rendering;
using Pallory.Engine.UI;

namespace Pallory.Engine;

/// <summary>
/// Runs frames of one scene. A frame is, in this order: 1 clock, 2 input, 3 UI events, 4 Start then
/// Update, 5 one step of every running task, 6 due waits then the main-thread queue, 7 LateUpdate,
/// 8 layout and the draw list. Exceptions thrown by app code are logged and reported through
/// <see cref="UnhandledError"/>; the frame goes on.
/// </summary>
public sealed class EngineLoop
{
    private readonly EngineSynchronizationContext _context = new();
    private readonly IUiSystem _ui;
    private bool _inFrame;

    public EngineLoop(Scene scene, PlatformServices services, IFontMetrics fonts, Vector2 screenSizePixels)
    {
        Scene = scene ?? throw new ArgumentNullException(nameof(scene));
        Services = services ?? throw new ArgumentNullException(nameof(services));
        Fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));
        ScreenSize = screenSizePixels;
        DrawList = new DrawList();

        // Statics are process-wide: a new loop starts them clean.
        Time.Reset();
        Input.Reset();
        Platform.Platform.Install(services);
        Debug.Install(services.Logging);
        _context.OnError = ReportException;
        MainThread.Install(_context);
        if (Current != null && Current != this) Current.Tasks.Clear();
        Current = this;

        scene.Loop = this;
        _ui = UiSystemFactory.Create(this);
    }

    /// <summary>The loop whose statics are installed.</summary>
    internal static EngineLoop? Current { get; private set; }

    internal static EngineLoop RequireCurrent() =>
        Current ?? throw new InvalidOperationException("No engine loop is running; create an EngineLoop (or a HeadlessHost) first.");

    public Scene Scene { get; }
    /// <summary>The host's own widgets (toasts, share sheet), laid out, drawn and hit after the scene's; null without a host.</summary>
    public Scene? Overlay { get; private set; }
    public PlatformServices Services { get; }
    public IFontMetrics Fonts { get; }
    public Vector2 ScreenSize { get; private set; }
    public float DpiScale { get; private set; } = 1f;
    public DrawList DrawList { get; }
    public EventSystem Events => _ui.Events;

    public event Action<Exception>? UnhandledError;

    /// <summary>Called from any thread whenever work is posted to this loop's main thread, so a host that sleeps while
    /// nothing changes can run the next frame at once (a network answer is shown without waiting for input).</summary>
    public Action? WakeUp
    {
        get => _context.OnPosted;
        set => _context.OnPosted = value;
    }

    internal TaskHost Tasks { get; } = new();
    internal WaitList Waits { get; } = new();
    internal EngineSynchronizationContext Context => _context;

    /// <summary>Gives the loop the host's overlay scene. Its objects wake now; it has no Update of its own, the host
    /// steps it before each frame.</summary>
    public void AttachOverlay(Scene overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (Overlay is not null) throw new InvalidOperationException("The loop already has an overlay.");
        if (ReferenceEquals(overlay, Scene)) throw new ArgumentException("The overlay must be a scene of its own.", nameof(overlay));
        Overlay = overlay;
        overlay.Loop = this;
        overlay.Load();
    }

    public void SetScreenSize(Vector2 pixels, float dpiScale = 1f)
    {
        ScreenSize = pixels;
        DpiScale = dpiScale > 0 ? dpiScale : 1f;
    }

    public void Frame(double deltaSeconds, InputFrame input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (_inFrame) throw new InvalidOperationException("Frame is not re-entrant.");
        _inFrame = true;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        _context.SetOwnerThread();
        try
        {
            if (!Scene.IsLoaded) Scene.Load();
            Scene.SweepDestroyed();

            // 1 clock
            Time.Advance(deltaSeconds);
            // 2 input
            Input.Set(input);
            // 3 UI events
            Guard(static (ui, inp) => ui.ProcessInput(inp), _ui, input);
            // 4 Start, then Update
            Scene.RunStartAndUpdate();
            // 5 routines
            Tasks.StepAll(Time.frameCount);
            // 6 due waits, then the main-thread queue
            Waits.CompleteDue(Time.UnscaledTimeAsDouble, Time.frameCount);
            _context.Drain();
            // 7 LateUpdate
            Scene.RunLateUpdate();
            // 8 layout, then drawing
            Debug.EndFrame();
            DrawList.Clear();
            Guard(static (ui, list) => ui.LayoutAndDraw(list), _ui, DrawList);
            AddDebugLines();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            _inFrame = false;
        }
    }

    // Debug lines are drawn on top, in screen pixels (x, y of the line's ends).
    private void AddDebugLines()
    {
        var lines = Debug.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            ref var c = ref DrawList.Add(DrawKind.Line);
            c.From = new Vector2(l.From.X, l.From.Y);
            c.To = new Vector2(l.To.X, l.To.Y);
            c.Color = l.Color;
            c.Thickness = 1;
        }
    }

    private void Guard<T>(Action<IUiSystem, T> action, IUiSystem ui, T arg)
    {
        try { action(ui, arg); }
        catch (Exception ex) { ReportException(ex); }
    }

    /// <summary>Stops the tasks and cancels the waits of this loop.</summary>
    internal void Shutdown()
    {
        Tasks.Clear();
        Waits.CancelAll();
        if (Current == this) Current = null;
    }

    /// <summary>
    /// Reports a failure that app code caught at the edge of an operation as an unhandled error of
    /// the running loop: logged, and raised through <see cref="UnhandledError"/>.
    /// </summary>
    public static void ReportUnhandled(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (Current != null) Current.ReportException(exception);
        else Debug.LogException(exception);
    }

    internal void ReportException(Exception ex)
    {
        Debug.LogException(ex);
        var handler = UnhandledError;
        if (handler == null) return;
        try { handler(ex); }
        catch (Exception inner) { Debug.LogException(inner); }
    }
}

/// <summary>
/// The widget model's part of a frame: step 3 (hit testing, focus, typing, handlers) and step 8
/// (layout, then the draw list). The loop calls it; the UI model provides it.
/// </summary>
internal interface IUiSystem
{
    EventSystem Events { get; }
    void ProcessInput(InputFrame input);
    void LayoutAndDraw(DrawList list);
}

internal static class UiSystemFactory
{
    /// <summary>Makes the UI part of a new loop.</summary>
    public static Func<EngineLoop, IUiSystem> Create { get; set; } = static loop => new UiSystem(loop);
}
