namespace Pallory.Testing;

/// <summary>A fresh folder under the machine's temp folder, removed with what is in it on dispose. The name starts
/// with <paramref name="prefix"/>, so a folder left behind (a file still held open) tells whose it was.</summary>
public sealed class TempFolder(string prefix = "pallory-test-") : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>The path of <paramref name="name"/> inside the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
