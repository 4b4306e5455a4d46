using System.Diagnostics;

namespace Pallory.Engine.Desktop.Rendering;

/// <summary>Finds the system's TTF files through fontconfig, so the window uses the desktop's own sans face.</summary>
public static class FontLocator
{
    /// <summary>The file fontconfig picks for <paramref name="pattern"/> (e.g. "sans", "sans:bold"), or null when
    /// fontconfig is missing or names no loadable TrueType/OpenType file.</summary>
    public static string? Find(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000)) { process.Kill(); return null; }
            if (process.ExitCode != 0 || output.Length == 0) return null;
            // raylib's loader reads TrueType outlines only; bitmap or Type 1 matches would load as empty fonts.
            var extension = Path.GetExtension(output).ToLowerInvariant();
            if (extension is not (".ttf" or ".otf")) return null;
            return File.Exists(output) ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fc-match is not installed
        }
    }
}
