using System.Diagnostics;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Pallory.Desktop.Tests.Harness;

public sealed record AppLaunch
{
    public required string DataDir { get; init; }
    public string Profile { get; init; } = "default";
    /// <summary>A server address; null starts the app's embedded server.</summary>
    public string? ServerUrl { get; init; }
    public bool Demo { get; init; }
    /// <summary>The program the app opens links with; null gives it a script that records each address.</summary>
    public string? UrlOpenCommand { get; init; }
    public IReadOnlyList<string> ExtraArguments { get; init; } = [];
}

/// <summary>The real app (dotnet Pallory.App.dll) in a window on the test's X display, with its UI dump, its screenshots,
/// its log and the addresses it asked to open (recorded by a small script given as its URL-open command). Every wait
/// is bounded and fails naming the app and what it waited for, with the last UI dump and the app's output.</summary>
/// <remarks>Widgets are named by a path or its end ("Pallory/Feed/Post" or "Feed/Post"); the paths the tests use are
/// in <see cref="UiPaths"/>.</remarks>
public sealed class AppInstance : IDisposable
{
    public static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(40);

    private readonly Process _process;
    private readonly StringBuilder _log = new();
    private readonly XDo _xdo;
    private readonly string _outputDir;
    private readonly string _name;
    private int _screenshotCount;
    private string? _window;

    public string DumpPath { get; }
    public string ScreenshotBase { get; }
    public string UrlLogPath { get; }
    public int Pid => _process.Id;
    public bool HasExited => _process.HasExited;
    public int? ExitCode => _process.HasExited ? _process.ExitCode : null;

    /// <summary>The name the test gave this app (its profile, as a rule); it starts every failure message.</summary>
    public string Name => _name;

    private AppInstance(Process process, XDo xdo, string outputDir, string name, string dumpPath, string screenshotBase, string urlLog)
    {
        _process = process;
        _xdo = xdo;
        _outputDir = outputDir;
        _name = name;
        DumpPath = dumpPath;
        ScreenshotBase = screenshotBase;
        UrlLogPath = urlLog;
    }

    /// <summary>The built app next to the tests (the test project references it), else its own build folder.</summary>
    public static string AppAssembly()
    {
        var local = Path.Combine(AppContext.BaseDirectory, "Pallory.App.dll");
        if (File.Exists(local) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Pallory.App.runtimeconfig.json"))) return local;
        throw new FileNotFoundException("Pallory.App.dll with its runtimeconfig was not found next to the tests", local);
    }

    public static AppInstance Start(XvfbDisplay display, AppLaunch launch, string outputDir, string name = "app")
    {
        Directory.CreateDirectory(outputDir);
        var dumpPath = Path.Combine(outputDir, $"{name}-ui.json");
        var screenshotBase = Path.Combine(outputDir, $"{name}-start.png");
        var urlLog = Path.Combine(outputDir, $"{name}-opened-urls.txt");
        var opener = Path.Combine(outputDir, $"{name}-open-url.sh");
        // Records each address instead of starting a browser; the app starts it directly, without a shell of its own.
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> \"$(dirname \"$0\")/" + Path.GetFileName(urlLog) + "\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = outputDir,
        };
        start.ArgumentList.Add(AppAssembly());
        void Arg(string key, string value) { start.ArgumentList.Add(key); start.ArgumentList.Add(value); }
        Arg("--data-dir", launch.DataDir);
        Arg("--profile", launch.Profile);
        if (launch.ServerUrl is { } server) Arg("--server", server);
        if (launch.Demo) start.ArgumentList.Add("--demo");
        Arg("--dump-ui", dumpPath);
        Arg("--screenshot", screenshotBase);
        Arg("--UrlOpenCommand", launch.UrlOpenCommand ?? opener);
        foreach (var extra in launch.ExtraArguments) start.ArgumentList.Add(extra);
        start.Environment["DISPLAY"] = display.Display;
        foreach (var key in Environment.GetEnvironmentVariables().Keys.Cast<string>().Where(k => k.StartsWith("PALLORY_", StringComparison.Ordinal)))
            start.Environment.Remove(key); // the test decides every setting

        var process = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
        var instance = new AppInstance(process, new XDo(display.Display), outputDir, name, dumpPath, screenshotBase, urlLog);
        process.OutputDataReceived += (_, e) => instance.AppendLog(e.Data);
        process.ErrorDataReceived += (_, e) => instance.AppendLog(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return instance;
    }

    private void AppendLog(string? line)
    {
        if (line is null) return;
        lock (_log) _log.AppendLine(line);
    }

    public string Log
    {
        get { lock (_log) return _log.ToString(); }
    }

    public XDo XDo => _xdo;

    /// <summary>The app's window, found by its process id once it is mapped.</summary>
    public string Window => _window ??= WaitForWindow();

    private string WaitForWindow()
    {
        var deadline = DateTime.UtcNow + DefaultWait;
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited) throw Failure($"the app exited with code {_process.ExitCode} before its window appeared");
            if (_xdo.FindWindow(_process.Id) is { } id) return id;
            Thread.Sleep(200);
        }
        throw Failure("no window appeared");
    }

    public ScreenRect WindowRect => _xdo.Geometry(Window);

    /// <summary>Moves the window and waits until it is there. Without a window manager new windows open on top of
    /// each other; a click must reach the one meant.</summary>
    public void MoveTo(int x, int y)
    {
        _xdo.Move(Window, x, y);
        WaitUntil(() => WindowRect.X == x, $"the window moved to x={x}");
    }

    public UiSnapshot? TryReadDump()
    {
        try
        {
            return File.Exists(DumpPath) ? UiSnapshot.Parse(File.ReadAllText(DumpPath)) : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null; // replaced between open and read; the next poll sees the new one
        }
    }

    /// <summary>Polls the dump until <paramref name="condition"/> holds; fails with what the app showed last.</summary>
    public UiSnapshot WaitFor(Func<UiSnapshot, bool> condition, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? DefaultWait);
        UiSnapshot? last = null;
        while (true)
        {
            if (TryReadDump() is { } snapshot)
            {
                last = snapshot;
                if (condition(snapshot)) return snapshot;
            }
            if (_process.HasExited) throw Failure($"the app exited (code {_process.ExitCode}) while waiting for {what}", last);
            if (DateTime.UtcNow > deadline) throw Failure($"timed out waiting for {what}", last);
            Thread.Sleep(100);
        }
    }

    /// <summary>Waits until a widget whose path ends with <paramref name="pathSuffix"/> is shown (and, if asked, can be used).</summary>
    public DumpWidget WaitForWidget(string pathSuffix, bool interactable = false, TimeSpan? timeout = null)
    {
        var snapshot = WaitFor(s => s.Shown(pathSuffix).Any(w => !interactable || w.Interactable),
            $"widget '{pathSuffix}'{(interactable ? " (interactable)" : "")}", timeout);
        return snapshot.Shown(pathSuffix).First(w => !interactable || w.Interactable);
    }

    public DumpWidget WaitForText(string text, TimeSpan? timeout = null)
    {
        var snapshot = WaitFor(s => s.ByText(text).Any(), $"text \"{text}\"", timeout);
        return snapshot.ByText(text).First();
    }

    /// <summary>Waits until the widget at exactly <paramref name="path"/> is shown, usable, fully faded in and no
    /// longer moving (the same place and alpha in two readings of the dump), so that a click lands where a person
    /// would click.</summary>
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

    /// <summary>Waits until the widget at exactly <paramref name="path"/> is no longer shown: inactive, or faded out to nothing.</summary>
    public void Gone(string path, TimeSpan? timeout = null) =>
        WaitFor(s => s.ByPath(path) is not { Visible: true, Active: true }, $"'{path}' gone", timeout);

    /// <summary>For an absence: the condition must hold and keep holding over the next readings of the dump, so a
    /// list that is only between fading out and filling again does not pass.</summary>
    public void HoldsFor(Func<UiSnapshot, bool> condition, string what, TimeSpan? span = null)
    {
        WaitFor(condition, what);
        var until = DateTime.UtcNow + (span ?? TimeSpan.FromSeconds(1.5));
        while (DateTime.UtcNow < until)
        {
            var snapshot = WaitFor(_ => true, "a dump");
            if (!condition(snapshot)) throw Failure($"{what} held at first and then no longer", snapshot);
            Thread.Sleep(100);
        }
    }

    /// <summary>Waits for something outside the dump (a file the app writes, the window's place).</summary>
    public void WaitUntil(Func<bool> condition, string what, Func<string>? seen = null, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? DefaultWait);
        while (!condition())
        {
            if (_process.HasExited) throw Failure($"the app exited (code {_process.ExitCode}) while waiting for {what}");
            if (DateTime.UtcNow > deadline)
                throw Failure($"timed out waiting for {what}" + (seen is null ? "" : $"; seen so far:{Environment.NewLine}{seen()}"));
            Thread.Sleep(100);
        }
    }

    /// <summary>Screen point of a window point: window origin plus the point.</summary>
    public Vector2 ToScreen(Vector2 windowPoint)
    {
        var rect = WindowRect;
        return new Vector2(rect.X, rect.Y) + windowPoint;
    }

    /// <summary>Clicks a widget as a hand does, each step seen in the dump before the next: the pointer over it (and a
    /// button, toggle or field marked hovered, so nothing covers it), the button down, the button up. The app reads the
    /// mouse button once per frame: a press and its release that both fall into one slow frame would be lost, and a
    /// press that went to something else would act there. False when the pointer over the widget did not show within
    /// <paramref name="hoverWait"/> (nothing was pressed then, so the caller may look again and retry). A window point
    /// <paramref name="at"/> presses there instead of the centre (a link in a longer text).</summary>
    public bool Click(DumpWidget widget, TimeSpan? hoverWait = null, Vector2? at = null)
    {
        var point = at ?? widget.Rect.Centre;
        _xdo.Focus(Window);
        _xdo.MoveMouse(ToScreen(point));
        try
        {
            WaitFor(s => s.Pointer is { } p && Vector2.Distance(p.Position, point) <= 1.5f && Hovered(s, widget.Path),
                $"the pointer over '{widget.Path}'", hoverWait);
        }
        catch (Xunit.Sdk.XunitException) when (hoverWait is not null && !_process.HasExited)
        {
            return false;
        }
        _xdo.MouseDown();
        WaitFor(s => s.Pointer?.Held == true, $"the press on '{widget.Path}' seen");
        _xdo.MouseUp();
        WaitFor(s => s.Pointer?.Held == false, $"the release on '{widget.Path}' seen");
        return true;
    }

    /// <summary>A right click on a widget, once the pointer over it shows (the card menu's other way in).</summary>
    public void RightClick(DumpWidget widget)
    {
        var point = widget.Rect.Centre;
        _xdo.Focus(Window);
        _xdo.MoveMouse(ToScreen(point));
        WaitFor(s => s.Pointer is { } p && Vector2.Distance(p.Position, point) <= 1.5f && Hovered(s, widget.Path),
            $"the pointer over '{widget.Path}'");
        _xdo.SecondaryClick();
    }

    /// <summary>Moves the pointer to a window point without pressing, e.g. off a button so a picture shows no hover.</summary>
    public void MovePointer(Vector2 windowPoint) => _xdo.MoveMouse(ToScreen(windowPoint));

    // An object is dumped once for each of its parts (its image, its button); a button, toggle or field among them
    // says whether the pointer is over it.
    private static bool Hovered(UiSnapshot s, string path)
    {
        bool showsHover = false;
        foreach (var w in s.Widgets)
        {
            if (w.Path != path || !w.ShowsHover) continue;
            if (w.Hovered) return true;
            showsHover = true;
        }
        return !showsHover;
    }

    /// <summary>Clicks a widget once it can be used and has finished fading in (a screen still fading in may leave
    /// the pointer to the one fading out). When the pointer over it does not show in time (a notice over it, a list
    /// still moving), it looks for the widget again and retries: nothing was pressed yet.</summary>
    public DumpWidget Click(string pathSuffix)
    {
        bool Ready(DumpWidget w) => w.Interactable && w.Alpha >= 1;
        for (int misses = 0; ; )
        {
            var shown = WaitFor(s => s.Shown(pathSuffix).Any(Ready), $"widget '{pathSuffix}' ready for a click");
            var widget = shown.Shown(pathSuffix).First(Ready);
            // The feed's loading overlay takes the clicks meant for the page below it until the feed is in.
            if (OnFeedPage(widget) && shown.Loading)
            {
                WaitFor(s => !s.Loading, "the feed's loading overlay gone");
                continue;
            }
            // Still there, in the same place, a moment later: not a screen on its way out.
            Thread.Sleep(120);
            var again = TryReadDump()?.Shown(pathSuffix).FirstOrDefault(Ready);
            if (again is null || again.Rect != widget.Rect) continue;
            // The last try waits as long as any wait and fails with what the app showed.
            if (Click(again, misses < 3 ? HoverWait : null)) return again;
            misses++;
        }
    }

    // How long a widget may take to show the pointer over it before the click looks for it again.
    private static readonly TimeSpan HoverWait = TimeSpan.FromSeconds(8);

    // Characters typed before the app is seen to have taken them; well below the 16 a frame takes.
    private const int TypedPart = 8;

    private static bool OnFeedPage(DumpWidget w) =>
        w.Path.StartsWith("Pallory/Feed/", StringComparison.Ordinal) && !w.Path.StartsWith(UiPaths.Feed.Loading + "/", StringComparison.Ordinal);

    /// <summary>Clicks into a field, waits for its caret, types as a person would, checks the text arrived and
    /// confirms with <paramref name="confirmKey"/> (Tab ends editing and moves on). With <paramref name="replace"/>
    /// the typed text takes the place of what the field held (Ctrl+A first).</summary>
    public void TypeInto(string pathSuffix, string text, string confirmKey = "Tab", bool replace = false)
    {
        var before = Click(pathSuffix).Text ?? "";
        WaitFor(s => s.Shown(pathSuffix).Any(w => w.Focused), $"the caret in '{pathSuffix}'");
        if (replace)
        {
            Key("ctrl+a");
            before = "";
        }
        Type(pathSuffix, text, before);
        if (confirmKey.Length > 0)
            PressUntil(confirmKey, s => !s.Shown(pathSuffix).Any(w => w.Focused), $"'{pathSuffix}' confirmed with {confirmKey}");
    }

    /// <summary>Types <paramref name="text"/> into the field with the caret, a few characters at a time, and waits
    /// until the field shows each part after <paramref name="before"/> (for a password, as many characters).</summary>
    public void Type(string pathSuffix, string text, string before = "")
    {
        // The app takes at most 16 typed characters a frame (raylib's queue) and drops the rest: a frame stalled while
        // a long text is typed would lose its end. Each part seen before the next keeps every character however long
        // a frame takes.
        for (int done = 0; done < text.Length; )
        {
            int length = Math.Min(TypedPart, text.Length - done);
            if (char.IsHighSurrogate(text[done + length - 1]) && done + length < text.Length) length++;
            _xdo.Type(text.Substring(done, length));
            done += length;
            var expected = before + text[..done];
            WaitFor(s => s.Shown(pathSuffix).Any(w => w.Text is { } t
                    && (w.ContentType == "Password" ? t.Length == expected.Length : t == expected)),
                $"\"{text[..done]}\" typed into '{pathSuffix}'");
        }
    }

    /// <summary>Presses <paramref name="key"/> until the dump shows <paramref name="condition"/> (at most three times):
    /// now and then the X server drops a synthetic key press that arrives while the focus moves.</summary>
    public UiSnapshot PressUntil(string key, Func<UiSnapshot, bool> condition, string what)
    {
        for (int attempt = 1; ; attempt++)
        {
            Key(key);
            try
            {
                return WaitFor(condition, what, TimeSpan.FromSeconds(attempt < 3 ? 3 : 20));
            }
            catch (Xunit.Sdk.XunitException) when (attempt < 3 && !_process.HasExited)
            {
            }
        }
    }

    public void Key(string key)
    {
        _xdo.Focus(Window);
        _xdo.Key(key);
    }

    /// <summary>Presses Tab (Shift+Tab with <paramref name="backwards"/>) until the widget at exactly
    /// <paramref name="path"/> has the keyboard focus, each press checked to have moved the focus; fails after
    /// <paramref name="maxPresses"/> presses, so a control Tab never reaches is found out.</summary>
    public UiSnapshot TabTo(string path, bool backwards = false, int maxPresses = 24)
    {
        string key = backwards ? "shift+Tab" : "Tab";
        var now = WaitFor(_ => true, "a dump");
        for (int press = 0; now.KeyboardFocus != path; press++)
        {
            if (press == maxPresses)
                throw Failure($"{key} did not reach '{path}' in {maxPresses} presses; the focus is on '{now.KeyboardFocus}'", now);
            var from = now.KeyboardFocus;
            now = PressUntil(key, s => s.KeyboardFocus is { } f && f != from, $"{key} moving the focus on from '{from}'");
        }
        return now;
    }

    /// <summary>The window's title as the window manager reads it.</summary>
    public string Title => _xdo.Run("getwindowname", Window).TrimEnd('\n');

    /// <summary>Deletes a field's text with Backspace, one press at a time, until the dump shows it empty.</summary>
    public void ClearField(string pathSuffix)
    {
        WaitFor(s => s.Shown(pathSuffix).Any(w => w.Focused), $"the caret in '{pathSuffix}'");
        for (int guard = 0; guard < 64; guard++)
        {
            var text = WaitFor(s => s.Shown(pathSuffix).Any(), pathSuffix).Shown(pathSuffix).First().Text ?? "";
            if (text.Length == 0) return;
            PressUntil("BackSpace", s => s.Shown(pathSuffix).Any(w => (w.Text ?? "").Length < text.Length), $"one character deleted from '{pathSuffix}'");
        }
        throw Failure($"'{pathSuffix}' could not be emptied");
    }

    /// <summary>Presses F12 (the app's screenshot key) and keeps the picture as test output under <paramref name="name"/>.</summary>
    public string Screenshot(string name)
    {
        // A picture in the middle of a fade shows two screens at once: wait (a little) for the fades to end.
        var deadline0 = DateTime.UtcNow + TimeSpan.FromSeconds(3);
        UiSnapshot? now;
        while ((now = TryReadDump()) is null || !now.Settled)
        {
            if (DateTime.UtcNow > deadline0) break;
            Thread.Sleep(50);
        }
        if (now?.CurrentToast is not null) Thread.Sleep(250); // the notice fades in too
        int number = ++_screenshotCount;
        var produced = Path.Combine(Path.GetDirectoryName(ScreenshotBase)!, $"{Path.GetFileNameWithoutExtension(ScreenshotBase)}-{number:D3}.png");
        for (int attempt = 1; !File.Exists(produced); attempt++)
        {
            Key("F12");
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
            while (!File.Exists(produced) && DateTime.UtcNow < deadline && !_process.HasExited) Thread.Sleep(100);
            // A key press that reaches the window while it takes the focus can be dropped by the X server; ask again.
            if (!File.Exists(produced) && (attempt == 3 || _process.HasExited)) throw Failure($"screenshot {produced} was not written");
        }
        var kept = Path.Combine(_outputDir, $"{_name}-{name}.png");
        File.Move(produced, kept, overwrite: true);
        return kept;
    }

    public IReadOnlyList<string> OpenedUrls => File.Exists(UrlLogPath) ? File.ReadAllLines(UrlLogPath) : [];

    /// <summary>Waits for an app that ends by itself (one that refuses to start) and gives its exit code.</summary>
    public int WaitForExit(TimeSpan? timeout = null)
    {
        if (!_process.WaitForExit(timeout ?? DefaultWait)) throw Failure("the app did not exit by itself");
        _process.WaitForExit(); // the output, read to its end
        KeepLog();
        return _process.ExitCode;
    }

    /// <summary>Asks the app to quit as the window manager's close would (SIGTERM ends its frame loop) and waits.</summary>
    public int Close(TimeSpan? timeout = null)
    {
        if (!_process.HasExited)
        {
            ProcessRunner.Run("kill", ["-TERM", _process.Id.ToString()]);
            if (!_process.WaitForExit(timeout ?? TimeSpan.FromSeconds(30)))
                throw Failure("the app did not exit after SIGTERM");
        }
        _process.WaitForExit();
        KeepLog();
        return _process.ExitCode;
    }

    /// <summary>Presses the window's close button, as a window manager passes it on (WM_DELETE_WINDOW), and waits for
    /// the app to end.</summary>
    public int CloseWindow(TimeSpan? timeout = null)
    {
        XCloseRequest.Send(_xdo.Display, Window);
        if (!_process.WaitForExit(timeout ?? TimeSpan.FromSeconds(30)))
            throw Failure("the app did not exit after its window's close button");
        _process.WaitForExit();
        KeepLog();
        return _process.ExitCode;
    }

    /// <summary>Ends the app at once with SIGKILL, as a crash or a power cut would: no shutdown code of the app or
    /// of its embedded server runs.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit();
        KeepLog();
    }

    private Exception Failure(string message, UiSnapshot? last = null)
    {
        KeepLog();
        var text = new StringBuilder($"{_name}: {message}");
        if (last is not null) text.AppendLine().AppendLine("Last UI dump:").AppendLine(last.ToString());
        var log = Log;
        text.AppendLine().AppendLine("App output (last 60 lines):")
            .AppendLine(string.Join(Environment.NewLine, log.Split('\n').TakeLast(60)));
        return new Xunit.Sdk.XunitException(text.ToString());
    }

    private void KeepLog()
    {
        try { File.WriteAllText(Path.Combine(_outputDir, $"{_name}-output.log"), Log); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10000);
        }
        KeepLog();
        _process.Dispose();
    }
}
