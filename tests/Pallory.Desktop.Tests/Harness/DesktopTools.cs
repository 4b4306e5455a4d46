namespace Pallory.Desktop.Tests.Harness;

/// <summary>The X tools the desktop tests drive the app with. Missing tools skip the tests with the reason.</summary>
public static class DesktopTools
{
    private static readonly Lazy<string?> Missing = new(FindMissing);

    /// <summary>Null when everything is there; otherwise which tools are missing.</summary>
    public static string? MissingReason => Missing.Value;

    public static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string? FindMissing()
    {
        if (!OperatingSystem.IsLinux()) return "desktop tests run on Linux under Xvfb";
        var missing = new[] { "Xvfb", "xdotool" }.Where(p => Which(p) is null).ToList();
        return missing.Count == 0
            ? null
            : $"desktop test skipped: {string.Join(" and ", missing)} not found on PATH (install xvfb and xdotool; .ci/run does)";
    }
}

/// <summary>A fact that needs a real X display; skipped with a clear message when Xvfb or xdotool is missing.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        if (DesktopTools.MissingReason is { } reason) Skip = reason;
    }
}

/// <summary>A theory that needs a real X display; skipped like <see cref="DesktopFactAttribute"/>.</summary>
public sealed class DesktopTheoryAttribute : TheoryAttribute
{
    public DesktopTheoryAttribute()
    {
        if (DesktopTools.MissingReason is { } reason) Skip = reason;
    }
}
