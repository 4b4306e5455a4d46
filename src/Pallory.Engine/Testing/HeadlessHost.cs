using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Pallory.Engine.Hosting;
using Pallory.Engine.Platform;
using Pallory.Engine.Rendering;
using Pallory.Engine.UI;

namespace Pallory.Engine.Testing;

/// <summary>
/// Drives an <see cref="EngineLoop"/> for tests on a virtual clock: every frame advances time by
/// <see cref="FrameSeconds"/>. Creating a host installs a fresh set of engine statics.
/// Simulated input feeds <see cref="InputFrame"/>s, exactly as a window host would, through the same frame step and
/// overlays (<see cref="EngineHost.Toasts"/>, <see cref="EngineHost.ShareSheet"/>) as the window; the app's own
/// notices and shares still go to <see cref="Services"/> (recording ones by default).
/// Test code between frames runs outside the loop: to call app code that awaits, hand it to
/// <see cref="Post"/> so that its continuations come back to the frame loop like the app's own.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    public static readonly Vector2 DefaultScreenSize = new(540, 960);
    public const int RandomSeed = 12345;

    private readonly InputFrame _input = new();
    private bool _disposed;

    public HeadlessHost(Scene scene, PlatformServices? services = null, Vector2? screenSize = null, double frameSeconds = 1.0 / 60)
        : this(services ?? PlatformServices.CreateRecording(), scene, screenSize, frameSeconds)
    {
    }

    private HeadlessHost(PlatformServices services, Scene scene, Vector2? screenSize, double frameSeconds)
        : base(services.Clipboard, services.Urls, services.Logging.CreateLogger("Pallory.Host"))
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!(frameSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        Services = services;
        FrameSeconds = frameSeconds;
        EngineRandom.Seed(RandomSeed);
        Attach(new EngineLoop(scene, Services, FixedFontMetrics.Instance, screenSize ?? DefaultScreenSize));
    }

    public PlatformServices Services { get; }
    public Scene Scene => Loop.Scene;
    public double FrameSeconds { get; set; }
    /// <summary>Virtual seconds run so far.</summary>
    public double VirtualTime { get; private set; }
    /// <summary>Frames run so far.</summary>
    public long Frames => FrameCount;

    /// <summary>Where the simulated pointer rests between gestures.</summary>
    public Vector2 PointerPosition { get => _input.PointerPosition; set => _input.PointerPosition = value; }

    public void Frame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        StepFrame(FrameSeconds, _input);
        VirtualTime += FrameSeconds;
        _input.Clear();
    }

    /// <summary>One frame with the input <paramref name="polled"/> hands to it, as the window's reader hands it.</summary>
    public void Frame(InputAccumulator polled)
    {
        polled.Take(_input);
        Frame();
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of virtual time have passed.</summary>
    public void AdvanceTime(double seconds)
    {
        double target = VirtualTime + seconds - 1e-9;
        while (VirtualTime < target) Frame();
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, yielding briefly to real time between
    /// frames so that real work (HTTP, a server) can finish. False when the real-time timeout (60 s by
    /// default: only a failing wait ever reaches it, and a loaded machine must not) passes first.
    /// At least one frame runs, and the condition is asked once more after the last frame, so a
    /// thread that was held up past the limit still sees what that frame did.
    /// </summary>
    public async Task<bool> RunUntil(Func<bool> condition, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var limit = timeout ?? TimeSpan.FromSeconds(60);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (condition()) return true;
            Frame();
            if (clock.Elapsed > limit) return condition();
            await Task.Delay(1).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// As <see cref="RunUntil(Func{bool}, TimeSpan?)"/>, for a wait that must succeed: on time-out it throws a
    /// <see cref="TimeoutException"/> that says what was awaited and how things stood after the last frame
    /// (<paramref name="lastState"/>, asked once then), so a failing test tells why instead of "Expected True".
    /// </summary>
    /// <param name="description">What is awaited, as the failure message's subject ("the first feed").</param>
    /// <param name="lastState">The state the condition looks at, described for the failure message.</param>
    public async Task RunUntil(Func<bool> condition, string description, Func<string>? lastState = null, TimeSpan? timeout = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(description);
        var limit = timeout ?? TimeSpan.FromSeconds(60);
        if (await RunUntil(condition, limit).ConfigureAwait(false)) return;
        string state;
        try
        {
            state = lastState?.Invoke() ?? "not described";
        }
        catch (Exception e)
        {
            state = "could not be described (" + e.GetType().Name + ": " + e.Message + ")";
        }
        throw new TimeoutException(string.Create(CultureInfo.InvariantCulture,
            $"Timed out after {limit.TotalSeconds:0.###} s waiting for {description}, at frame {Frames} ({VirtualTime:0.###} s of virtual time). Last state: {state}"));
    }

    /// <summary>Runs <paramref name="action"/> on the main thread in step 6 of the next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Loop.Context.Post(static a => ((Action)a!)(), action);
    }

    // ---- simulated input --------------------------------------------------------------

    /// <summary>Presses and releases the pointer on the widget's centre (two frames).</summary>
    public void Click(Selectable widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        ClickAt(CenterOf(widget.SceneObject.RectTransform
            ?? throw new ArgumentException("The widget has no RectTransform.", nameof(widget))));
    }

    /// <summary>Moves the pointer to <paramref name="screenPoint"/>, presses in one frame and releases in the next.</summary>
    public void ClickAt(Vector2 screenPoint)
    {
        PressAt(screenPoint);
        ReleaseAt(screenPoint);
    }

    /// <summary>One frame in which the pointer goes down at <paramref name="screenPoint"/>; <see cref="ReleaseAt"/> ends the press.</summary>
    public void PressAt(Vector2 screenPoint)
    {
        _input.PointerPosition = screenPoint;
        _input.PointerDown = true;
        _input.PointerHeld = true;
        Frame();
    }

    /// <summary>One frame in which the pointer comes up at <paramref name="screenPoint"/>.</summary>
    public void ReleaseAt(Vector2 screenPoint)
    {
        _input.PointerPosition = screenPoint;
        _input.PointerUp = true;
        Frame();
    }

    /// <summary>A press of the secondary (right) button at <paramref name="screenPoint"/>, in one frame.</summary>
    public void SecondaryClickAt(Vector2 screenPoint)
    {
        _input.PointerPosition = screenPoint;
        _input.SecondaryDown = true;
        Frame();
    }

    /// <summary>
    /// Focuses the field by clicking it (unless it is being edited already), types <paramref name="text"/> at the end of its text in one frame and, with
    /// <paramref name="endEdit"/>, presses Enter in the next.
    /// </summary>
    public void TypeInto(InputField field, string text, bool endEdit = true)
    {
        ArgumentNullException.ThrowIfNull(field);
        // A second click on the field being edited could make a double click (which selects a word).
        if (!field.IsFocused) Click(field);
        // The click puts the caret where it landed; typing goes to the end, as after pressing End.
        if (field.IsFocused) field.CaretPosition = field.Text.Length;
        _input.TypedText.Append(text);
        Frame();
        if (endEdit) PressKey(Key.Enter);
    }

    /// <summary>One frame in which <paramref name="text"/> is typed (into the focused input field, if any).</summary>
    public void Type(string text)
    {
        _input.TypedText.Append(text);
        Frame();
    }

    /// <summary>One frame in which <paramref name="key"/> goes down (and is held).</summary>
    public void PressKey(Key key, bool ctrl = false, bool shift = false)
    {
        _input.KeysDown.Add(key);
        _input.KeysHeld.Add(key);
        _input.Ctrl = ctrl;
        _input.Shift = shift;
        Frame();
    }

    /// <summary>
    /// Presses on the target's centre, moves by <paramref name="deltaPixels"/> over
    /// <paramref name="frames"/> frames with the pointer held, then releases.
    /// </summary>
    public void Drag(RectTransform target, Vector2 deltaPixels, int frames = 10)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (frames < 1) frames = 1;
        var start = CenterOf(target);
        _input.PointerPosition = start;
        _input.PointerDown = true;
        _input.PointerHeld = true;
        Frame();
        for (int i = 1; i <= frames; i++)
        {
            _input.PointerPosition = start + deltaPixels * (i / (float)frames);
            _input.PointerHeld = true;
            Frame();
        }
        _input.PointerPosition = start + deltaPixels;
        _input.PointerUp = true;
        Frame();
    }

    /// <summary>One frame with the pointer resting at <paramref name="screenPoint"/> (hover).</summary>
    public void MovePointer(Vector2 screenPoint)
    {
        _input.PointerPosition = screenPoint;
        Frame();
    }

    /// <summary>One frame with the pointer over the target and the wheel moved (positive = up).</summary>
    public void Scroll(RectTransform over, float wheel)
    {
        ArgumentNullException.ThrowIfNull(over);
        _input.PointerPosition = CenterOf(over);
        _input.Wheel = wheel;
        Frame();
    }

    /// <summary>The centre of a widget in window pixels, where a click on it lands.</summary>
    public static Vector2 CenterOf(RectTransform rt)
    {
        var r = rt.GetScreenRect();
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Loop.Shutdown();
    }
}
