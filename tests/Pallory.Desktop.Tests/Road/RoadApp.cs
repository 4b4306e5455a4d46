using System.Runtime.CompilerServices;
using System.Text.Json;
using Pallory.Desktop.Tests.Harness;

namespace Pallory.Desktop.Tests.Road;

/// <summary>One user's app on one device for the road test: the real app with its own profile and data folder,
/// talking to the test's server, in its own place on the display so two windows never overlap. Every wait is
/// bounded and fails naming what it waited for, with the last UI dump and the app's output.</summary>
internal sealed class RoadApp : IDisposable
{
    public static readonly TimeSpan StepWait = TimeSpan.FromSeconds(30);

    private static readonly ConditionalWeakTable<UiSnapshot, Dictionary<string, JsonElement>> Properties = new();

    private readonly AppInstance _app;
    private int _shots;

    public string Name { get; }

    private RoadApp(AppInstance app, string name)
    {
        _app = app;
        Name = name;
    }

    public static RoadApp Start(XvfbDisplay display, string name, string serverUrl, string dataDir, string outputDir, int left)
    {
        var app = AppInstance.Start(display, new AppLaunch { DataDir = dataDir, Profile = name, ServerUrl = serverUrl }, outputDir, name);
        var road = new RoadApp(app, name);
        try
        {
            // Without a window manager new windows open on top of each other; a click must reach the one meant.
            app.XDo.Move(app.Window, left, 0);
            var deadline = DateTime.UtcNow + StepWait;
            while (app.WindowRect.X != left)
            {
                if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"{name}: the window did not move to x={left}");
                Thread.Sleep(100);
            }
        }
        catch
        {
            road.Dispose();
            throw;
        }
        return road;
    }

    public IReadOnlyList<string> OpenedUrls => _app.OpenedUrls;

    public UiSnapshot WaitFor(Func<UiSnapshot, bool> condition, string what, TimeSpan? timeout = null) =>
        _app.WaitFor(condition, $"{Name}: {what}", timeout ?? StepWait);

    /// <summary>Waits until the widget is shown, usable, fully faded in and no longer moving (the same place and
    /// alpha in two readings of the dump), so that a click lands where a person would click.</summary>
    public DumpWidget Settled(string path, TimeSpan? timeout = null)
    {
        (ScreenRect Rect, float Alpha)? previous = null;
        var snapshot = WaitFor(s =>
        {
            var widget = s.ByPath(path);
            if (widget is null || !widget.Visible || !widget.Active || !widget.Interactable)
            {
                previous = null;
                return false;
            }
            var now = (widget.Rect, widget.Alpha);
            bool settled = now.Item2 >= 0.999f && previous == now;
            previous = now;
            return settled;
        }, $"'{path}' shown, usable and settled", timeout);
        return snapshot.ByPath(path)!;
    }

    /// <summary>Waits until the widget is no longer shown: inactive, or faded out to nothing.</summary>
    public void Gone(string path, TimeSpan? timeout = null) =>
        WaitFor(s => s.ByPath(path) is not { Visible: true, Active: true }, $"'{path}' gone", timeout);

    /// <summary>Clicks the widget once it is settled and nothing is loading over it. The button is held longer than
    /// the harness's quick click: the app samples the mouse once per frame, and a frame stretched by a busy moment
    /// (a first feed, a sign-in) must not swallow both the press and the release.</summary>
    public void Press(string path)
    {
        WaitFor(s => !s.Widgets.Any(w => w.Visible && w.Active && w.Path.StartsWith(LoadingPrefix, StringComparison.Ordinal)),
            "the feed's loading overlay gone");
        var widget = Settled(path);
        var at = _app.ToScreen(widget.Rect.Centre);
        _app.XDo.Focus(_app.Window);
        _app.XDo.Run("mousemove", I(at.X), I(at.Y), "sleep", Gap, "mousedown", "1", "sleep", Hold, "mouseup", "1", "sleep", Gap);
    }

    private const string LoadingPrefix = "Pallory/Feed/Loading/";

    // How long a button or key is held down (several frames, even when one runs long), and the pause around it.
    private const string Hold = "0.25";
    private const string Gap = "0.08";

    private static string I(float v) => ((int)MathF.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Types into a field as a person would (click, type, Tab to end editing) and waits until the field shows
    /// it, so a lost keystroke fails here rather than as a puzzling notice later.</summary>
    public void Fill(string path, string text, bool replace = false, bool secret = false)
    {
        Press(path);
        if (replace) Key("ctrl+a");
        _app.XDo.Type(text);
        Key("Tab");
        string shown = secret ? new string('•', text.Length) : text;
        WaitFor(s => s.ByPath(path)?.Text == shown, $"'{path}' to read \"{shown}\"");
    }

    public void Key(string key)
    {
        _app.XDo.Focus(_app.Window);
        _app.XDo.Run("keydown", key, "sleep", Hold, "keyup", key, "sleep", Gap);
    }

    /// <summary>Keeps a picture of the window under a numbered step name in the test output.</summary>
    public string Shot(string step)
    {
        int number = ++_shots;
        var folder = Path.GetDirectoryName(_app.ScreenshotBase)!;
        var produced = Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(_app.ScreenshotBase)}-{number:D3}.png");
        Key("F12"); // the app's screenshot key, held like every other key here
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!File.Exists(produced))
        {
            if (DateTime.UtcNow > deadline || _app.HasExited)
                throw new Xunit.Sdk.XunitException($"{Name}: screenshot {produced} for step '{step}' was not written");
            Thread.Sleep(100);
        }
        var kept = Path.Combine(folder, $"{Name}-{number:D2}-{step}.png");
        // The app renames its finished file into place, so once it exists it is whole.
        File.Move(produced, kept, overwrite: true);
        return kept;
    }

    public string? TextOf(UiSnapshot s, string path) => s.ByPath(path) is { Visible: true, Active: true } w ? w.Text : null;

    /// <summary>The texts of the feed cards shown, top first.</summary>
    public static IReadOnlyList<string> CardNames(UiSnapshot s) =>
        s.Widgets.Where(w => w.Visible && w.Active && w.Path.StartsWith(Screens.Feed.CardsPrefix, StringComparison.Ordinal)
                             && w.Path.EndsWith("/Name", StringComparison.Ordinal))
            .OrderBy(w => w.Rect.Y)
            .Select(w => w.Text ?? "")
            .ToList();

    public static float Alpha(UiSnapshot s, string path) => s.ByPath(path)?.Alpha ?? 0f;

    public static bool? IsOn(UiSnapshot s, string path) => s.ByPath(path)?.IsOn;

    public static string? Color(UiSnapshot s, string path) =>
        Props(s).TryGetValue(path, out var e) && e.TryGetProperty("color", out var c) ? c.GetString() : null;

    // The harness reads the common widget fields; the road also needs a label's colour (the chosen tab).
    private static Dictionary<string, JsonElement> Props(UiSnapshot s) => Properties.GetValue(s, static snapshot =>
    {
        var byPath = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        using var document = JsonDocument.Parse(snapshot.Json);
        if (document.RootElement.TryGetProperty("scene", out var scene) && scene.TryGetProperty("widgets", out var widgets))
            foreach (var widget in widgets.EnumerateArray())
                if (widget.TryGetProperty("path", out var p) && p.GetString() is { } path)
                    byPath[path] = widget.Clone();
        return byPath;
    });

    public int Close() => _app.Close();

    public void Dispose() => _app.Dispose();
}
