using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Pallory.IdleBench;

/// <summary>CPU time and resident memory of a process, read from /proc.</summary>
internal static class ProcStat
{
    private static readonly double TicksPerSecond = 100; // USER_HZ on Linux

    /// <summary>User plus system CPU seconds the process has used so far.</summary>
    public static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name is in parentheses and may hold spaces: count fields after the last ')'.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long utime = long.Parse(fields[11], CultureInfo.InvariantCulture);
        long stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
        return (utime + stime) / TicksPerSecond;
    }

    public static double RssMegabytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    public static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[..3] is var p ? string.Join(' ', p) : "";

    /// <summary>CPU % (100 = one core) of each process over <paramref name="window"/>.</summary>
    public static double[] MeasureCpu(TimeSpan window, params int[] pids)
    {
        var before = pids.Select(CpuSeconds).ToArray();
        var clock = Stopwatch.StartNew();
        Thread.Sleep(window);
        var after = pids.Select(CpuSeconds).ToArray();
        double seconds = clock.Elapsed.TotalSeconds;
        return before.Select((b, i) => (after[i] - b) / seconds * 100).ToArray();
    }
}

/// <summary>Real X input through xdotool; presses are held for several frames, as the app samples buttons once a frame.</summary>
internal sealed class XInput(string display)
{
    private const string Hold = "0.2";

    public string Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? output : "";
    }

    public string? FindWindow(int pid) =>
        Run("search", "--onlyvisible", "--pid", I(pid)).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();

    public Vector2 Origin(string window)
    {
        var values = Run("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        return new Vector2(float.Parse(values["X"], CultureInfo.InvariantCulture), float.Parse(values["Y"], CultureInfo.InvariantCulture));
    }

    public void Click(Vector2 at) => Run("mousemove", I(at.X), I(at.Y), "sleep", Hold, "mousedown", "1", "sleep", Hold, "mouseup", "1", "sleep", Hold);

    public void Drag(Vector2 from, Vector2 to, int steps = 12)
    {
        var args = new List<string> { "mousemove", I(from.X), I(from.Y), "sleep", Hold, "mousedown", "1" };
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            args.AddRange(["sleep", "0.03", "mousemove", I(p.X), I(p.Y)]);
        }
        args.AddRange(["sleep", Hold, "mouseup", "1", "sleep", Hold]);
        Run(args.ToArray());
    }

    public void Wheel(Vector2 at, int notches) =>
        Run("mousemove", I(at.X), I(at.Y), "sleep", Hold, "click", "--repeat", I(Math.Abs(notches)), "--delay", "60", notches > 0 ? "4" : "5");

    public void Type(string text) => Run("type", "--delay", "60", "--", text);

    public void Key(string key) => Run("keydown", key, "sleep", Hold, "keyup", key, "sleep", Hold);

    public void Focus(string window) => Run("windowfocus", "--sync", window);

    private static string I(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}

/// <summary>Reads single pixels of the X screen, as a viewer of the display would see them: what the first frame
/// looks like is known from the app's own screenshot, and the first time the screen shows it is the time it was
/// drawn, without waiting for the app to encode and write that screenshot. The root window is read, which is always
/// readable, so a window that is not mapped yet cannot make the read fail.</summary>
internal sealed class ScreenPixels : IDisposable
{
    private nint _display;
    private readonly nint _root;

    public ScreenPixels(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == 0) throw new InvalidOperationException("cannot open display " + display);
        _root = XDefaultRootWindow(_display);
    }

    public uint Read(int x, int y)
    {
        var image = XGetImage(_display, _root, x, y, 1, 1, ulong.MaxValue, ZPixmap);
        if (image == 0) return 0;
        try { return (uint)(XGetPixel(image, 0, 0) & 0xFFFFFF); }
        finally { XDestroyImage(image); }
    }

    public void Dispose()
    {
        if (_display != 0) XCloseDisplay(_display);
        _display = 0;
    }

    private const int ZPixmap = 2;
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(nint display);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern ulong XGetPixel(nint image, int x, int y);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XDestroyImage(nint image);
}
