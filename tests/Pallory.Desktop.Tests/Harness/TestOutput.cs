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
