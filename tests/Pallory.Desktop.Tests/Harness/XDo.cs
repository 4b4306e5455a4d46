using System.Globalization;
using System.Numerics;

namespace Pallory.Desktop.Tests.Harness;

/// <summary>Real X input through xdotool (XTEST), as a person at the keyboard and mouse would give it. Presses are held
/// for several frames: the app reads the mouse buttons and keys once per frame, and a frame stretched by a busy
/// moment (a first feed, a sign-in) must not swallow both the press and the release.</summary>
public sealed class XDo(string display)
{
    // How long a button or key is held down, and the pause around it.
    private const string Hold = "0.25";
    private const string Gap = "0.08";

    private readonly Dictionary<string, string> _environment = new() { ["DISPLAY"] = display };

    public string Run(params string[] arguments)
    {
        var (code, output, error) = ProcessRunner.Run("xdotool", arguments, _environment);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', arguments)} failed ({code}): {error.Trim()}");
        return output;
    }

    /// <summary>The visible window of process <paramref name="pid"/>, or null when it has none (yet).</summary>
    public string? FindWindow(int pid)
    {
        var (code, output, _) = ProcessRunner.Run("xdotool", ["search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture)], _environment);
        if (code != 0) return null;
        var ids = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return ids.Length > 0 ? ids[^1] : null;
    }

    public ScreenRect Geometry(string window)
    {
        var values = Run("getwindowgeometry", "--shell", window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2))
            .Where(p => p.Length == 2)
            .ToDictionary(p => p[0], p => float.Parse(p[1], CultureInfo.InvariantCulture));
        return new ScreenRect(values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    public void Move(string window, int x, int y) => Run("windowmove", window, I(x), I(y));

    public void Resize(string window, int width, int height) => Run("windowsize", window, I(width), I(height));

    /// <summary>Gives the window the keyboard focus and waits until the server has done so.</summary>
    public void Focus(string window) => Run("windowfocus", "--sync", window);

    /// <summary>A press and release of mouse button <paramref name="button"/> (1 left, 3 right).</summary>
    public void Click(Vector2 screenPoint, int button = 1) =>
        Run("mousemove", I(screenPoint.X), I(screenPoint.Y), "sleep", Gap, "mousedown", I(button), "sleep", Hold, "mouseup", I(button), "sleep", Gap);

    /// <summary>Presses, moves in small steps and releases: a drag as a hand does it.</summary>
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

    public void Wheel(Vector2 screenPoint, int notches)
    {
        string button = notches > 0 ? "4" : "5"; // X buttons 4/5: wheel up/down
        Run("mousemove", I(screenPoint.X), I(screenPoint.Y), "sleep", Hold, "click", "--repeat", I(Math.Abs(notches)), "--delay", "60", button);
    }

    public void Type(string text) => Run("type", "--delay", "60", "--", text);

    /// <summary>One key (xdotool key name: "Tab", "Return", "Escape", "BackSpace", "ctrl+v", "F12").</summary>
    public void Key(string key) => Run("keydown", key, "sleep", Hold, "keyup", key, "sleep", Gap);

    private static string I(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
