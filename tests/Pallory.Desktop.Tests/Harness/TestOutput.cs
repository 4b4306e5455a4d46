using System.Runtime.CompilerServices;

namespace Pallory.Desktop.Tests.Harness;

/// <summary>Where a desktop test keeps what it leaves behind (screenshots, dumps, app logs):
/// tests/Pallory.Desktop.Tests/test-output/&lt;test&gt;/, next to the project, so CI can collect it.</summary>
public static class TestOutput
{
    public static string Root { get; } = FindRoot();

    public static string For(string testName)
    {
        var dir = Path.Combine(Root, testName);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static string ForCaller([CallerMemberName] string testName = "") => For(testName);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pallory.Desktop.Tests.csproj")))
                return Path.Combine(dir.FullName, "test-output");
        return Path.Combine(AppContext.BaseDirectory, "test-output");
    }
}

/// <summary>A fresh temporary folder, removed on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pallory-desktop-" + Guid.NewGuid().ToString("N")[..12]);

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
