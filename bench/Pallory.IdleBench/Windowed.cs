using System.Diagnostics;
using System.Numerics;
using System.Text.Json;

namespace Pallory.IdleBench;

/// <summary>One widget of the app's UI dump: its path, window rect, alpha and state.</summary>
internal sealed record Widget(string Path, float X, float Y, float Width, float Height, float Alpha, bool Visible, bool Interactable, string? Text, bool? IsOn)
{
    public Vector2 Centre => new(X + Width / 2, Y + Height / 2);
}

/// <summary>A program with a window on the benchmark's display: the floor or the real app. The app is started with
/// its own data folder and profile; with a dump path it writes its UI dump there, which the road reads.</summary>
internal sealed class Windowed : IDisposable
{
    private readonly Process _process;
    private readonly XInput _x;
    private string? _window;

    public string? DumpPath { get; }
    public string? DataDir { get; private init; }
    public string? ScreenshotPath { get; }
    public int Pid => _process.Id;
    public DateTime StartedUtc { get; }

    private Windowed(Process process, XInput x, string? dump, string? screenshot, DateTime started)
    {
        _process = process;
        _x = x;
        DumpPath = dump;
        ScreenshotPath = screenshot;
        StartedUtc = started;
    }

    public static string Beside(string file) =>
        Path.Combine(AppContext.BaseDirectory, file) is var path && File.Exists(path) ? path : throw new FileNotFoundException(path);

    /// <summary>The app the benchmark starts: the build beside it, or another build given with --app (a published one).</summary>
    public static string? AppPath { get; set; }

    public static Windowed Floor(string display, bool msaa)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Beside("Pallory.IdleFloor.dll"));
        if (msaa) start.ArgumentList.Add("--msaa");
        return Launch(start, display, null, null);
    }

    public static Windowed App(string display, string dataDir, string profile, bool demo, string? dump, string? screenshot, IEnumerable<string> extra)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dataDir };
        start.ArgumentList.Add(AppPath ?? Beside("Pallory.App.dll"));
        void Arg(string k, string v) { start.ArgumentList.Add(k); start.ArgumentList.Add(v); }
        Arg("--data-dir", dataDir);
        Arg("--profile", profile);
        if (demo) start.ArgumentList.Add("--demo");
        if (dump is not null) Arg("--dump-ui", dump);
        if (screenshot is not null) Arg("--screenshot", screenshot);
        Arg("--UrlOpenCommand", "true");
        foreach (var e in extra) start.ArgumentList.Add(e);
        foreach (var key in Environment.GetEnvironmentVariables().Keys.Cast<string>().Where(k => k.StartsWith("PALLORY_", StringComparison.Ordinal)))
            start.Environment.Remove(key);
        var launched = Launch(start, display, dump, screenshot);
        return new Windowed(launched._process, launched._x, dump, screenshot, launched.StartedUtc) { DataDir = dataDir };
    }

    private static Windowed Launch(ProcessStartInfo start, string display, string? dump, string? screenshot)
    {
        start.Environment["DISPLAY"] = display;
        var started = DateTime.UtcNow;
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + start.FileName);
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("  [app] " + line); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new Windowed(process, new XInput(display), dump, screenshot, started);
    }

    public string Window => _window ??= WaitForWindow();

    private string WaitForWindow()
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited) throw new InvalidOperationException($"exited with code {_process.ExitCode} before its window appeared");
            if (_x.FindWindow(_process.Id) is { Length: > 0 } id) return id;
            Thread.Sleep(100);
        }
        throw new TimeoutException("no window appeared");
    }

    public IReadOnlyList<Widget> Dump()
    {
        if (DumpPath is null || !File.Exists(DumpPath)) return [];
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(DumpPath));
            var list = new List<Widget>();
            foreach (var w in doc.RootElement.GetProperty("scene").GetProperty("widgets").EnumerateArray())
            {
                var r = w.GetProperty("rect");
                list.Add(new Widget(w.GetProperty("path").GetString() ?? "",
                    r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("width").GetSingle(), r.GetProperty("height").GetSingle(),
                    w.TryGetProperty("alpha", out var a) ? a.GetSingle() : 1f,
                    w.TryGetProperty("visible", out var v) && v.GetBoolean(),
                    !w.TryGetProperty("interactable", out var i) || i.GetBoolean(),
                    w.TryGetProperty("text", out var t) ? t.GetString() : null,
                    w.TryGetProperty("isOn", out var o) ? o.GetBoolean() : null));
            }
            return list;
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return [];
        }
    }

    public Widget? Find(string path) => Dump().FirstOrDefault(w => w.Path == path && w.Visible);

    public void WaitFor(Func<IReadOnlyList<Widget>, bool> condition, string what, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition(Dump()))
        {
            if (_process.HasExited) throw new InvalidOperationException($"the app exited while waiting for {what}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + what);
            Thread.Sleep(100);
        }
    }

    /// <summary>The widget shown, usable, fully faded in and in the same place in two readings.</summary>
    public Widget Settled(string path, double seconds = 60, bool usable = true)
    {
        Widget? previous = null;
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var w = Find(path);
            if (w is { Alpha: >= 0.999f } && (w.Interactable || !usable) && previous is not null && previous == w) return w;
            previous = w;
            if (_process.HasExited) throw new InvalidOperationException($"the app exited while waiting for {path}");
            if (DateTime.UtcNow > deadline)
            {
                var shown = Dump().Where(d => d.Visible && d.Text is { Length: > 0 }).Select(d => $"{d.Path} \"{d.Text}\"");
                throw new TimeoutException($"timed out waiting for {path}: last seen {w?.ToString() ?? "nothing"}; texts shown: {string.Join("; ", shown)}");
            }
            Thread.Sleep(150);
        }
    }

    public Vector2 ToScreen(Vector2 windowPoint) => _x.Origin(Window) + windowPoint;

    public void ClickAt(Vector2 windowPoint)
    {
        _x.Focus(Window);
        // The pointer comes in from outside the window, as a hand brings it: the window then hears it enter (a pointer
        // that was over the window's place before the window opened is not taken as over it until it moves in).
        _x.Run("mousemove", "1270", "1015");
        _x.Click(ToScreen(windowPoint));
    }

    public void Press(string path) => ClickAt(Settled(path).Centre);

    /// <summary>Presses until <paramref name="shows"/> is on screen: on a machine under heavy load a frame can take
    /// longer than the press is held, and the press is lost (the app samples the button once a frame).</summary>
    public void PressUntil(string path, string shows, double seconds = 8, int tries = 4)
    {
        for (int i = 1; ; i++)
        {
            Press(path);
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < deadline)
            {
                if (Find(shows) is not null) return;
                if (_process.HasExited) throw new InvalidOperationException($"the app exited after pressing {path}");
                Thread.Sleep(100);
            }
            if (i == tries) throw new TimeoutException($"{shows} did not show after pressing {path} {tries} times");
            Console.WriteLine($"  pressed {path} again: {shows} did not show");
        }
    }

    public void Fill(string path, string text)
    {
        Press(path);
        _x.Type(text);
        _x.Key("Tab");
    }

    public XInput X => _x;

    public bool HasExited => _process.HasExited;

    /// <summary>SIGTERM, as the window manager's close; killed if it does not go.</summary>
    public void Close()
    {
        if (_process.HasExited) return;
        Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        if (!_process.WaitForExit(20000)) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10000);
        }
        _process.Dispose();
    }
}
