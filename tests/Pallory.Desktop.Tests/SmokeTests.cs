using System.Buffers.Binary;
using Pallory.Desktop.Tests.Harness;

namespace Pallory.Desktop.Tests;

/// <summary>The real app in a real window under Xvfb: it starts with its embedded server, shows its first screen,
/// takes screenshots, follows a resize and closes cleanly.</summary>
[Collection(DesktopCollection.Name)]
public sealed class SmokeTests(XvfbDisplay display) : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    private static (int Width, int Height) PngSize(string path)
    {
        var header = File.ReadAllBytes(path).AsSpan(0, 24);
        Assert.True(header[1] == 'P' && header[2] == 'N' && header[3] == 'G', $"{path} is not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
    }

    /// <summary>The text's ink has the text's colour and the shape of letters: a glyph atlas read through the wrong
    /// channels draws solid boxes (a third of the box around the ink is inked for these letters, boxes fill three
    /// quarters of it and whole rows of it), nothing, or the wrong colour.</summary>
    private static void AssertDrawnAsLetters(string png, DumpWidget text)
    {
        var image = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            var want = Convert.FromHexString(text.Color![1..]);
            var ink = new List<(int X, int Y)>();
            for (int y = (int)text.Rect.Y; y < (int)(text.Rect.Y + text.Rect.Height); y++)
            for (int x = (int)text.Rect.X; x < (int)(text.Rect.X + text.Rect.Width); x++)
            {
                var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                if (Math.Abs(c.R - want[0]) + Math.Abs(c.G - want[1]) + Math.Abs(c.B - want[2]) <= 24) ink.Add((x, y));
            }
            Assert.True(ink.Count > 200, $"{text.Path}: {ink.Count} pixels of its colour {text.Color} in {text.Rect}");
            int left = ink.Min(p => p.X), width = ink.Max(p => p.X) - left + 1;
            int top = ink.Min(p => p.Y), height = ink.Max(p => p.Y) - top + 1;
            double cover = ink.Count / (double)(width * height);
            double fullestRow = ink.GroupBy(p => p.Y).Max(row => row.Count()) / (double)width;
            Assert.True(cover < 0.5 && fullestRow < 0.8,
                $"{text.Path}: its colour covers {cover:P0} of the box around its ink, {fullestRow:P0} of its fullest row");
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    [DesktopFact]
    public void The_app_starts_with_the_embedded_server_shows_its_screen_and_follows_a_resize()
    {
        var output = TestOutput.ForCaller();
        using var app = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "smoke" }, output);

        var first = app.WaitFor(s => s.Shown(UiPaths.Welcome.SignUp).Any(w => w.Interactable), "the welcome screen");
        Assert.Equal((480, 860), (first.WindowWidth, first.WindowHeight));
        var window = app.WindowRect;
        Assert.Equal((480f, 860f), (window.Width, window.Height));

        // The picture of the first frame, and one on F12, both the window's size.
        app.WaitFor(_ => File.Exists(app.ScreenshotBase), "the first screenshot");
        Assert.Equal((480, 860), PngSize(app.ScreenshotBase));
        var settled = app.Screenshot("first-screen");
        Assert.Equal((480, 860), PngSize(settled));
        AssertDrawnAsLetters(settled, first.ByPath(UiPaths.Welcome.Title)!);
        // No copy of raylib's own on F12 is left in the working directory (the output folder here).
        app.WaitFor(_ => !Directory.EnumerateFiles(output, "screenshot*.png").Any(), "no stray raylib screenshot");

        // A wider, taller window: the canvas scales up and the dump says so.
        var widest = first.Widgets.Where(w => w.Visible).MaxBy(w => w.Rect.Width)!;
        app.XDo.Resize(app.Window, 600, 1000);
        var resized = app.WaitFor(s => s.WindowWidth == 600 && s.WindowHeight == 1000, "the resized window");
        var again = resized.ByPath(widest.Path)!;
        Assert.True(again.Rect.Width > widest.Rect.Width, $"{widest.Path} did not grow: {widest.Rect} → {again.Rect}");
        Assert.Equal((600, 1000), PngSize(app.Screenshot("resized")));

        // Taller than a phone, then the smallest the window allows: the two buttons the welcome screen keeps against
        // its bottom follow it down into the window again, and they still press.
        app.XDo.Resize(app.Window, 420, 1000);
        app.WaitFor(s => s.WindowWidth == 420 && s.WindowHeight == 1000 && s.Settled, "the tall window");
        app.XDo.Resize(app.Window, 300, 480);
        var smaller = app.WaitFor(s => s.WindowWidth == 300 && s.WindowHeight == 480 && s.Settled, "the smaller window");
        app.Screenshot("resized-smaller");
        foreach (var button in new[] { UiPaths.Welcome.SignUp, UiPaths.Welcome.SignIn })
        {
            var rect = smaller.ByPath(button)!.Rect;
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= 300 && rect.Y + rect.Height <= 480,
                $"{button} is at {rect}, outside the 300x480 window");
        }
        app.Click(UiPaths.Welcome.SignIn);
        app.WaitForWidget(UiPaths.SignIn.Login);

        Assert.Equal(0, app.Close());
        Assert.Contains("Embedded server listening", File.ReadAllText(Path.Combine(_data.Path, "profiles", "smoke", "logs", "pallory.log")));
    }

    [DesktopFact]
    public void An_embedded_server_that_cannot_start_is_named_in_the_window_on_stderr_and_in_the_exit_code()
    {
        var output = TestOutput.ForCaller();
        var profile = Directory.CreateDirectory(Path.Combine(_data.Path, "profiles", "broken")).FullName;
        File.WriteAllText(Path.Combine(profile, "server"), "a file where the server's folder belongs");
        using var app = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "broken" }, output);

        var shown = app.WaitFor(s => s.TextOf(UiPaths.Welcome.ServerState)?.StartsWith("The server could not be started: ", StringComparison.Ordinal) == true,
            "the reason on the welcome panel");
        Assert.False(shown.ByPath(UiPaths.Welcome.SignUp)!.Interactable);
        Assert.False(shown.ByPath(UiPaths.Welcome.SignIn)!.Interactable);
        app.Screenshot("server-failed");
        app.WaitUntil(() => app.Log.Contains("Pallory: the embedded server could not be started", StringComparison.Ordinal), "the reason on stderr", () => app.Log);
        Assert.Equal(Pallory.App.PalloryDesktop.ExitServerFailed, app.Close());
    }

    [DesktopTheory]
    [InlineData("logs", "pallory.log server.log")]
    [InlineData("logs/pallory.log", "pallory.log")]
    [InlineData("logs/server.log", "server.log")]
    public void A_log_file_that_cannot_be_opened_is_named_once_on_stderr_and_the_app_runs_without_it(string blocked, string unopened)
    {
        var output = TestOutput.ForCaller();
        var profile = Directory.CreateDirectory(Path.Combine(_data.Path, "profiles", "nolog")).FullName;
        var place = Path.Combine(profile, blocked);
        // A file where the log folder belongs, a folder where a log file belongs: neither can be appended to.
        if (blocked == "logs") File.WriteAllText(place, "not a folder");
        else Directory.CreateDirectory(place);
        using var app = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "nolog" }, output);

        app.WaitFor(s => s.Shown(UiPaths.Welcome.SignUp).Any(w => w.Interactable), "the welcome screen with the server started");
        Assert.Equal(0, app.Close());
        var said = app.Log.Split('\n').Where(l => l.StartsWith("Pallory: the log file ", StringComparison.Ordinal)).ToList();
        Assert.Equal(unopened.Split(' ').Select(f => Path.Combine(profile, "logs", f)),
            said.Select(l => l["Pallory: the log file ".Length..l.IndexOf(" cannot be opened", StringComparison.Ordinal)]));
        Assert.All(said, l => Assert.Contains(", so this run keeps none: ", l));
        if (!unopened.Contains("pallory.log", StringComparison.Ordinal))
            Assert.Contains("Embedded server listening", File.ReadAllText(Path.Combine(profile, "logs", "pallory.log")));
    }

    [DesktopFact]
    public void Escape_is_the_back_key_not_quit_and_a_notice_of_the_app_is_drawn_as_a_toast()
    {
        var output = TestOutput.ForCaller();
        using var app = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "click" }, output);
        app.Click(UiPaths.Welcome.SignUp);
        app.WaitForWidget(UiPaths.SignUp.Register, interactable: true);
        app.Key("Escape"); // back to the welcome screen, and the window stays
        app.WaitFor(s => s.Shown(UiPaths.Welcome.SignUp).Any() && !s.Shown(UiPaths.SignUp.Register).Any(), "the welcome screen after Escape");
        Assert.False(app.HasExited);
        app.Click(UiPaths.Welcome.SignUp);
        app.WaitForWidget(UiPaths.SignUp.Register, interactable: true);
        app.Click(UiPaths.SignUp.Register); // nothing typed: the first check's notice
        var shown = app.WaitFor(s => s.CurrentToast == "Wrong email address", "the notice as a toast");
        Assert.False(app.HasExited);
        Assert.Equal(["Wrong email address"], shown.ToastsShown);
        app.Screenshot("notice");
        Assert.Equal(0, app.Close());
    }

    [Fact]
    public async Task Without_a_display_the_app_says_so_and_exits_with_an_error()
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { AppInstance.AppAssembly(), "--data-dir", _data.Path, "--profile", "headless" }) start.ArgumentList.Add(arg);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var process = System.Diagnostics.Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        await process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        Assert.Equal(3, process.ExitCode);
        Assert.Contains("No display", await error);
    }
}
