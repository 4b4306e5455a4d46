using System.Diagnostics;

namespace Pallory.Testing;

/// <summary>
/// A file that reads fine but whose mode cannot be changed: one with the immutable flag (<c>chattr +i</c>), which
/// takes root and a file system that keeps the flag (ext4 does, tmpfs does not). Where neither is at hand the tests
/// that need one are skipped with <see cref="MissingReason"/>.
/// </summary>
public static class ImmutableFile
{
    private static readonly Lazy<string?> Missing = new(Probe);

    /// <summary>Null when immutable files can be made in the temp folder; otherwise why not.</summary>
    public static string? MissingReason => Missing.Value;

    /// <summary>Makes <paramref name="path"/> immutable until the result is disposed (a folder is only then removable).</summary>
    public static IDisposable Hold(string path)
    {
        Chattr("+i", path);
        return new Flag(path);
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "immutable files are made with Linux's chattr";
        if (Environment.UserName != "root") return "making a file immutable (chattr +i) takes root";
        var probe = Path.Combine(Path.GetTempPath(), $"pallory-immutable-{Guid.NewGuid():N}");
        File.WriteAllText(probe, "");
        try
        {
            using (Hold(probe))
                return null;
        }
        catch (Exception e)
        {
            return $"no immutable file could be made in the temp folder: {e.Message}";
        }
        finally
        {
            File.Delete(probe);
        }
    }

    private static void Chattr(string flag, string path)
    {
        var start = new ProcessStartInfo("chattr") { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(flag);
        start.ArgumentList.Add(path);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"chattr {flag} {path}: {error.Trim()}");
    }

    private sealed class Flag(string path) : IDisposable
    {
        public void Dispose() => Chattr("-i", path);
    }
}

/// <summary>A fact that needs a file whose mode cannot be changed; skipped with the reason where none can be made.</summary>
public sealed class ImmutableFileFactAttribute : Xunit.FactAttribute
{
    public ImmutableFileFactAttribute()
    {
        if (ImmutableFile.MissingReason is { } reason) Skip = reason;
    }
}

/// <summary>The same for a theory.</summary>
public sealed class ImmutableFileTheoryAttribute : Xunit.TheoryAttribute
{
    public ImmutableFileTheoryAttribute()
    {
        if (ImmutableFile.MissingReason is { } reason) Skip = reason;
    }
}
