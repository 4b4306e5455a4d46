using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pallory.IdleBench;
using Pallory.Testing;

// What the app costs the machine when a person only looks at it, beside a window that only clears (the floor), all in
// one run on a private Xvfb: CPU on a still screen (settings) and on moving screens (welcome, feed with demo posts),
// the time from process start to the first drawn frame, and resident memory over scripted use.
// Usage: dotnet run -c Release --project bench/Pallory.IdleBench -- [cpu] [start] [memory]
//        [--seconds N] [--repeats R] [--aa off|on|both] [--minutes M] [--shots DIR] [--display N] [--app PATH]
// --app runs another build of the app (a published one: dotnet publish src/Pallory.App -c Release -r linux-x64 -o DIR,
// then --app DIR/Pallory.App.dll); the start mode then times the build beside the benchmark too, run for run.
// A benchmark needs a quiet machine: figures are medians of the repeats, with the load average printed beside them.

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var options = Options.Parse(args);
Windowed.AppPath = options.App;
using var xvfb = options.Display is { } display ? Xvfb.StartOn(display) : Xvfb.Start(400, 300);
Console.WriteLine($"Xvfb on {xvfb.Display}, {Environment.ProcessorCount} cores, load average {ProcStat.LoadAverage()}");
var root = Path.Combine(Path.GetTempPath(), "pallory-idle-" + Guid.NewGuid().ToString("N")[..8]);
Directory.CreateDirectory(root);
var report = new List<string>();
try
{
    if (options.Modes.Contains("cpu")) report.AddRange(Cpu.Run(xvfb, root, options));
    if (options.Modes.Contains("start")) report.AddRange(FirstFrame.Run(xvfb, root, options));
    if (options.Modes.Contains("memory")) report.AddRange(Memory.Run(xvfb, root, options));
    if (options.ShotsFolder is { } shots && !options.Modes.Contains("cpu")) Pictures.Run(xvfb, root, options, shots);
}
finally
{
    try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}
Console.WriteLine();
foreach (var line in report) Console.WriteLine(line);
return 0;

internal sealed record Options(HashSet<string> Modes, double Seconds, int Repeats, bool[] Antialiasing, double Minutes, string? ShotsFolder, int? Display, string? App)
{
    public static Options Parse(string[] args)
    {
        var modes = new HashSet<string>(StringComparer.Ordinal);
        double seconds = 20, minutes = 10;
        int repeats = 3;
        bool[] aa = [false];
        string? shots = null;
        int? display = null;
        string? app = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--repeats": repeats = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--minutes": minutes = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--aa":
                    aa = args[++i] switch { "on" => [true], "off" => [false], "both" => [false, true], var v => throw new ArgumentException("--aa off|on|both, not " + v) };
                    break;
                case "cpu" or "start" or "memory": modes.Add(args[i]); break;
                case "--shots": shots = Path.GetFullPath(args[++i]); break;
                case "--display": display = int.Parse(args[++i].TrimStart(':'), CultureInfo.InvariantCulture); break;
                case "--app": app = Path.GetFullPath(args[++i]); if (!File.Exists(app)) throw new FileNotFoundException(app); break;
                default: throw new ArgumentException("unknown argument " + args[i]);
            }
        }
        if (shots is not null) Directory.CreateDirectory(shots);
        if (modes.Count == 0 && shots is null) modes.UnionWith(["cpu", "start", "memory"]);
        return new Options(modes, seconds, repeats, aa, minutes, shots, display, app);
    }
}

/// <summary>The steps a person takes in the app, through its UI dump and real X input.</summary>
internal static class Road
{
    public const string SignUp = "Pallory/Welcome/SignUp";
    public const string SignIn = "Pallory/Welcome/SignIn";
    public const string FeedPost = "Pallory/Feed/Post";
    public const string Settings = "Pallory/BottomMenu/Settings";
    public const string FeedTab = "Pallory/BottomMenu/Feed";
    public const string Logout = "Pallory/Settings/Logout";

    public static void SignUpAs(Windowed app, string email, string password, string name)
    {
        app.Press(SignUp);
        FillSignUp(app, email, password, name);
    }

    public static void FillSignUp(Windowed app, string email, string password, string name)
    {
        app.Fill("Pallory/SignUp/Email", email);
        app.Fill("Pallory/SignUp/Password", password);
        app.Fill("Pallory/SignUp/SnapName", name);
        app.Fill("Pallory/SignUp/Age", "27");
        if (app.Find("Pallory/SignUp/Male")?.IsOn != true) app.Press("Pallory/SignUp/Male");
        app.Press("Pallory/SignUp/Register");
        app.Settled(FeedPost, 90);
    }

    public static void SignInAs(Windowed app, string email, string password)
    {
        app.PressUntil(SignIn, "Pallory/SignIn/Email");
        app.Fill("Pallory/SignIn/Email", email);
        app.Fill("Pallory/SignIn/Password", password);
        app.PressUntil("Pallory/SignIn/Login", FeedPost, seconds: 30);
        app.Settled(FeedPost, 90);
    }

    /// <summary>A data folder with an account and demo posts in its embedded server, and where the sign-in road's
    /// widgets are in the window, so that the measured runs sign in with plain clicks and typing, without a UI dump
    /// (writing one costs time every frame).</summary>
    public static (string DataDir, SignInRoad Road) PrepareAccount(Xvfb x, string root, string name)
    {
        var data = Path.Combine(root, name);
        Directory.CreateDirectory(data);
        using var app = Windowed.App(x.Display, data, "bench", demo: true, Path.Combine(data, "ui.json"), null, []);
        var email = name + "@example.com";
        const string password = "bench-pass-1";
        SignUpAs(app, email, password, name + "_b");
        var settings = app.Settled(Settings).Centre;
        app.PressUntil(Settings, Logout);
        app.PressUntil(Logout, SignIn);
        var signIn = app.Settled(SignIn).Centre;
        app.PressUntil(SignIn, "Pallory/SignIn/Email");
        var road = new SignInRoad(email, password, signIn, app.Settled("Pallory/SignIn/Email").Centre,
            app.Settled("Pallory/SignIn/Password").Centre, app.Settled("Pallory/SignIn/Login", usable: false).Centre, settings);
        app.Close();
        return (data, road);
    }
}

/// <summary>Where the sign-in road's widgets are (window points), and the account to sign in with.</summary>
internal sealed record SignInRoad(string Email, string Password, Vector2 SignIn, Vector2 EmailField, Vector2 PasswordField, Vector2 Login, Vector2 SettingsButton)
{
    public void Walk(Windowed app)
    {
        _ = app.Window;
        Thread.Sleep(4000); // the embedded server and the welcome screen
        app.ClickAt(SignIn);
        Thread.Sleep(1500);
        app.ClickAt(EmailField);
        app.X.Type(Email);
        app.ClickAt(PasswordField);
        app.X.Type(Password);
        app.ClickAt(Login);
        app.X.Run("mousemove", "1200", "1000"); // the pointer leaves the window, as a hand leaves the mouse
    }
}

internal static class Cpu
{
    public static IEnumerable<string> Run(Xvfb x, string root, Options o)
    {
        Console.WriteLine("== cpu: preparing a signed-in profile");
        var (signedIn, road) = Road.PrepareAccount(x, root, "cpu");
        var samples = new Dictionary<(string Screen, bool Aa), List<(double App, double X)>>();
        for (int r = 1; r <= o.Repeats; r++)
        {
            foreach (bool aa in o.Antialiasing)
            {
                string[] appArgs = ["--Antialiasing", aa ? "true" : "false"];
                Measure("floor", aa, () => Windowed.Floor(x.Display, aa), _ => Thread.Sleep(3000));
                Measure("welcome", aa, () => Windowed.App(x.Display, Fresh(root), "bench", false, null, null, appArgs), _ => Thread.Sleep(6000));
                Measure("feed (demo posts)", aa, () => Windowed.App(x.Display, signedIn, "bench", true, null, null, appArgs), w =>
                {
                    road.Walk(w);
                    Thread.Sleep(8000);
                });
                Measure("settings, nothing moving", aa, () => Windowed.App(x.Display, signedIn, "bench", true, null, null, appArgs), w =>
                {
                    road.Walk(w);
                    Thread.Sleep(8000);
                    w.ClickAt(road.SettingsButton);
                    w.X.Run("mousemove", "1200", "1000");
                    Thread.Sleep(4000);
                });
            }
        }

        var lines = new List<string>
        {
            "",
            $"Idle cost, {o.Seconds:0} s per run, median of {o.Repeats} runs, 480 × 860 window, load average at the end {ProcStat.LoadAverage()}",
            "| screen | antialiasing | CPU % of a core | X server % | ratio to the floor | ratio in each round, median | runs (CPU %) |",
            "|---|---|---:|---:|---:|---:|---|",
        };
        foreach (var ((screen, aa), list) in samples)
        {
            double median = Median(list.Select(s => s.App));
            var floors = samples[("floor", aa)];
            double floor = Median(floors.Select(s => s.App));
            // The floor's own cost moves with the machine's load from round to round; each round's ratio compares runs
            // made a minute apart.
            double roundRatio = Median(list.Select((s, i) => s.App / floors[i].App));
            lines.Add($"| {screen} | {(aa ? "on" : "off")} | {median:0.0} | {Median(list.Select(s => s.X)):0.0} | {median / floor:0.00} | {roundRatio:0.00} | {string.Join(", ", list.Select(s => s.App.ToString("0", CultureInfo.InvariantCulture)))} |");
        }
        return lines;

        void Measure(string screen, bool aa, Func<Windowed> start, Action<Windowed> settle)
        {
            using var w = start();
            _ = w.Window;
            settle(w);
            if (o.ShotsFolder is { } shots) Pictures.Grab(x, w, Path.Combine(shots, $"cpu-{screen.Split(' ')[0].TrimEnd(',')}-{(aa ? "msaa" : "plain")}.png"));
            var cpu = ProcStat.MeasureCpu(TimeSpan.FromSeconds(o.Seconds), w.Pid, x.Pid);
            if (w.HasExited) throw new InvalidOperationException(screen + ": the program exited during the run");
            w.Close();
            Console.WriteLine($"  {screen}, antialiasing {(aa ? "on" : "off")}: {cpu[0]:0.0} % (X server {cpu[1]:0.0} %), load {ProcStat.LoadAverage()}{Shown(w)}");
            if (!samples.TryGetValue((screen, aa), out var list)) samples[(screen, aa)] = list = [];
            list.Add((cpu[0], cpu[1]));
        }
    }

    // The app's own count of frames run and shown, from the last line its window writes to the log.
    private static string Shown(Windowed w)
    {
        if (w.DataDir is not { } data) return "";
        var logs = Path.Combine(data, "profiles", "bench", "logs");
        if (!Directory.Exists(logs)) return "";
        var line = Directory.EnumerateFiles(logs, "*.log").SelectMany(File.ReadLines)
            .LastOrDefault(l => l.Contains("Window closing after", StringComparison.Ordinal));
        return line is null ? "" : "; " + line[(line.IndexOf("Window closing", StringComparison.Ordinal) + "Window closing ".Length)..];
    }

    public static string Fresh(string root)
    {
        var dir = Path.Combine(root, "fresh-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}

internal static class FirstFrame
{
    // Points of the 480 × 860 welcome screen read while the app starts, away from what moves or changes once the
    // server is up (the icon's pulse, the buttons); the first frame is on screen once all of them show what its
    // screenshot shows there.
    private static readonly (int X, int Y)[] Probes = [(20, 20), (100, 470), (460, 600), (20, 840), (400, 100)];

    /// <summary>From starting the process to the first frame on screen. The app writes a PNG of its first drawn
    /// frame when asked (--screenshot); the screen is read every millisecond meanwhile, and the first frame was shown
    /// when the screen first matched that picture. The time the PNG appeared is reported beside it. With --app, the
    /// given build and the build beside the benchmark take turns, so that both meet the same machine.</summary>
    public static IEnumerable<string> Run(Xvfb x, string root, Options o)
    {
        Console.WriteLine("== start: process start to the first drawn frame, new profile each time");
        var builds = o.App is null
            ? new[] { ("this build", (string?)null) }
            : new (string, string?)[] { ("the build beside the benchmark", Windowed.Beside("Pallory.App.dll")), (o.App, o.App) };
        var times = builds.ToDictionary(b => b.Item1, _ => new List<double>());
        var windows = builds.ToDictionary(b => b.Item1, _ => new List<double>());
        var files = builds.ToDictionary(b => b.Item1, _ => new List<double>());
        using var screen = new ScreenPixels(x.Display);
        for (int r = 1; r <= Math.Max(3, o.Repeats); r++)
        {
            foreach (var (name, path) in builds)
            {
                var data = Cpu.Fresh(root);
                var shot = Path.Combine(data, "first.png");
                Windowed.AppPath = path ?? o.App;
                var clock = Stopwatch.StartNew();
                using var app = Windowed.App(x.Display, data, "bench", false, null, shot, []);
                double? mapped = null;
                Vector2 origin = default;
                var samples = new List<(double Ms, uint[] Pixels)>();
                void Sample() => samples.Add((clock.Elapsed.TotalMilliseconds, Probes.Select(p => screen.Read((int)origin.X + p.X, (int)origin.Y + p.Y)).ToArray()));
                while (!File.Exists(shot))
                {
                    if (mapped is null && new XInput(x.Display).FindWindow(app.Pid) is { Length: > 0 } window)
                    {
                        mapped = clock.Elapsed.TotalMilliseconds;
                        origin = new XInput(x.Display).Origin(window);
                    }
                    if (app.HasExited || clock.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException("no first frame");
                    if (mapped is null) { Thread.Sleep(2); continue; }
                    Sample();
                    Thread.Sleep(1);
                }
                double written = clock.Elapsed.TotalMilliseconds;
                Sample();
                var expected = Expected(shot);
                int first = samples.Count;
                while (first > 0 && Same(samples[first - 1].Pixels, expected)) first--;
                double shown = first < samples.Count ? samples[first].Ms : written;
                string note = first < samples.Count ? "" : " (the screen never matched the screenshot; its file time is used)";
                times[name].Add(shown);
                windows[name].Add(mapped ?? written);
                files[name].Add(written);
                Console.WriteLine($"  run {r}, {name}: window mapped {mapped:0} ms, first frame on screen {shown:0} ms, its PNG written {written:0} ms{note}");
                Thread.Sleep(1500);
                app.Close();
            }
        }
        Windowed.AppPath = o.App;
        var lines = new List<string> { "" };
        foreach (var (name, _) in builds)
            lines.Add($"Start to the first drawn frame, new profile, {name}, median of {times[name].Count} runs: {Cpu.Median(times[name]):0} ms on screen (window mapped at {Cpu.Median(windows[name]):0} ms, the first frame's PNG written at {Cpu.Median(files[name]):0} ms); load average {ProcStat.LoadAverage()}");
        return lines;
    }

    private static uint[] Expected(string png)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var image = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            return Probes.Select(p =>
            {
                var c = Raylib_cs.Raylib.GetImageColor(image, p.X, p.Y);
                return (uint)(c.R << 16 | c.G << 8 | c.B);
            }).ToArray();
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private static bool Same(uint[] seen, uint[] expected)
    {
        for (int i = 0; i < seen.Length; i++)
            for (int shift = 0; shift < 24; shift += 8)
                if (Math.Abs((int)(seen[i] >> shift & 0xFF) - (int)(expected[i] >> shift & 0xFF)) > 2) return false;
        return true;
    }
}

internal static class Memory
{
    /// <summary>Resident memory while a script uses the app as a person would: scrolls, refreshes, tab changes, a post
    /// each minute, the settings screen, signing out and in again.</summary>
    public static IEnumerable<string> Run(Xvfb x, string root, Options o)
    {
        Console.WriteLine($"== memory: {o.Minutes:0.#} minutes of scripted use with the embedded server");
        var data = Cpu.Fresh(root);
        using var app = Windowed.App(x.Display, data, "bench", true, Path.Combine(data, "ui.json"), null, []);
        using var floor = Windowed.Floor(x.Display, msaa: false);
        _ = floor.Window;
        const string email = "mem@example.com", password = "bench-pass-1";
        Road.SignUpAs(app, email, password, "mem_user");
        var samples = new List<(double Minutes, double Rss)>();
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                if (!app.HasExited) lock (samples) samples.Add((clock.Elapsed.TotalMinutes, ProcStat.RssMegabytes(app.Pid)));
                try { await Task.Delay(5000, stop.Token); } catch (OperationCanceledException) { }
            }
        });
        var lastPost = TimeSpan.Zero - TimeSpan.FromMinutes(2);
        int loop = 0;
        while (clock.Elapsed.TotalMinutes < o.Minutes)
        {
            loop++;
            var list = app.Settled(Road.FeedPost);
            var middle = new Vector2(list.Centre.X, 430);
            app.X.Focus(app.Window);
            app.X.Wheel(app.ToScreen(middle), -6);
            app.X.Wheel(app.ToScreen(middle), 6);
            app.X.Drag(app.ToScreen(new Vector2(middle.X, 260)), app.ToScreen(new Vector2(middle.X, 560)));
            Thread.Sleep(1500);
            foreach (var tab in new[] { "Pallory/Feed/Tabs/Female", "Pallory/Feed/Tabs/Male", "Pallory/Feed/Tabs/All" })
            {
                app.Press(tab);
                Thread.Sleep(600);
            }
            if (clock.Elapsed - lastPost > TimeSpan.FromSeconds(62))
            {
                app.Press(Road.FeedPost);
                app.Press("Pallory/PostPopup/Post");
                app.WaitFor(d => !d.Any(w => w.Path == "Pallory/PostPopup/Post" && w.Visible), "the posting dialog closed");
                lastPost = clock.Elapsed;
            }
            app.PressUntil(Road.Settings, Road.Logout);
            Thread.Sleep(800);
            if (loop % 4 == 0)
            {
                app.PressUntil(Road.Logout, Road.SignIn);
                Road.SignInAs(app, email, password);
            }
            else app.PressUntil(Road.FeedTab, Road.FeedPost);
            Thread.Sleep(500);
        }
        stop.Cancel();
        sampler.Wait();
        double floorRss = ProcStat.RssMegabytes(floor.Pid);
        app.Close();
        floor.Close();

        double At(double minute) => samples.Where(s => s.Minutes <= minute).Select(s => s.Rss).LastOrDefault();
        double MeanBetween(double from, double to) => samples.Where(s => s.Minutes >= from && s.Minutes <= to).Select(s => s.Rss).DefaultIfEmpty(double.NaN).Average();
        double end = o.Minutes;
        var lines = new List<string>
        {
            "",
            $"Resident memory (MB) over {end:0.#} minutes of scripted use ({loop} rounds), embedded server; floor window {floorRss:0}",
            "| after sign-up | 2 min | end | max | mean of minute 2–3 | mean of the last minute | growth |",
            "|---:|---:|---:|---:|---:|---:|---:|",
        };
        double early = MeanBetween(2, 3), late = MeanBetween(end - 1, end);
        lines.Add($"| {samples.First().Rss:0} | {At(2):0} | {samples.Last().Rss:0} | {samples.Max(s => s.Rss):0} | {early:0} | {late:0} | {late - early:+0;-0;0} |");
        return lines;
    }
}

/// <summary>Pictures of the welcome, sign-up and feed screens with each antialiasing setting, for side-by-side looks.</summary>
internal static class Pictures
{
    public static void Run(Xvfb x, string root, Options o, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (bool aa in o.Antialiasing)
        {
            string tag = aa ? "msaa-on" : "msaa-off";
            var data = Cpu.Fresh(root);
            using var app = Windowed.App(x.Display, data, "bench", true, Path.Combine(data, "ui.json"), null, ["--Antialiasing", aa ? "true" : "false"]);
            app.Settled(Road.SignUp);
            Thread.Sleep(1500);
            Grab(x, app, Path.Combine(folder, $"welcome-{tag}.png"));
            app.Press(Road.SignUp);
            app.Settled("Pallory/SignUp/Register");
            app.Press("Pallory/SignUp/Male");
            Thread.Sleep(1000);
            Grab(x, app, Path.Combine(folder, $"sign-up-{tag}.png"));
            Road.FillSignUp(app, "shots@example.com", "bench-pass-1", "shots_user");
            Thread.Sleep(2500);
            Grab(x, app, Path.Combine(folder, $"feed-{tag}.png"));
            app.Press(Road.Settings);
            Thread.Sleep(1500);
            Grab(x, app, Path.Combine(folder, $"settings-{tag}.png"));
            app.Close();
        }
    }

    public static void Grab(Xvfb x, Windowed app, string file)
    {
        var start = new ProcessStartInfo("import") { UseShellExecute = false };
        foreach (var a in new[] { "-window", app.Window, file }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = x.Display;
        using var p = Process.Start(start)!;
        p.WaitForExit();
        Console.WriteLine("  " + file);
    }
}
