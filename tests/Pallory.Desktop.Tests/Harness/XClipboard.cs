namespace Pallory.Desktop.Tests.Harness;

/// <summary>Reads the X clipboard of the test's display the way another program would (xclip), so the test sees what
/// the app really put there. Without xclip the test relies on the app's notice and popup instead.</summary>
public static class XClipboard
{
    public static bool Available => DesktopTools.Which("xclip") is not null;

    /// <summary>The clipboard's text, or null when nothing owns it (yet).</summary>
    public static string? Read(XvfbDisplay display)
    {
        var (code, output, _) = ProcessRunner.Run("xclip", ["-o", "-selection", "clipboard"],
            new Dictionary<string, string> { ["DISPLAY"] = display.Display }, TimeSpan.FromSeconds(10));
        return code == 0 ? output : null;
    }
}
