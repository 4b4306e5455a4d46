using System.Globalization;
using System.Numerics;

namespace Pallory.Desktop.Tests.Harness;

/// <summary>Real X input through xdotool (XTEST), as a person at the keyboard and mouse would give it. Keys are held
/// for several frames: the app reads the keys once per frame, and a frame stretched by a busy moment (a first feed,
/// a sign-in) must not swallow both the press and the release. The mouse button is moved one step at a time, so that
/// the caller can wait for the app to have seen each step (<see cref="AppInstance.Click(DumpWidget)"/>).</summary>
public sealed class XDo(string display)
{
    // How long a key is held down, and the pause after it.
    private const string Hold = "0.25";
    private const string Gap = "0.08";

    private readonly Dictionary<string, string> _environment = new() { ["DISPLAY"] = display };

    public string Display => display;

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

    /// <summary>Puts the pointer on a screen point; the button stays as it is.</summary>
    public void MoveMouse(Vector2 screenPoint) => Run("mousemove", I(screenPoint.X), I(screenPoint.Y));

    public void MouseDown() => Run("mousedown", "1");

    public void MouseUp() => Run("mouseup", "1");

    /// <summary>A press and release of the right button, held over several frames as a key is: the app only asks
    /// whether it went down since the last frame.</summary>
    public void SecondaryClick() => Run("mousedown", "3", "sleep", Hold, "mouseup", "3", "sleep", Gap);

    public void Type(string text) => Run("type", "--delay", "60", "--", text);

    /// <summary>One key (xdotool key name: "Tab", "Return", "Escape", "BackSpace", "ctrl+v", "F12").</summary>
    public void Key(string key) => Run("keydown", key, "sleep", Hold, "keyup", key, "sleep", Gap);

    private static string I(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
