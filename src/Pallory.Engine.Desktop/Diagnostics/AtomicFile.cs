using System.Text;

namespace Pallory.Engine.Desktop.Diagnostics;

/// <summary>Writes files so a reader never sees half of one: a temporary sibling, flushed, then renamed over the target.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text)
    {
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Moves a finished temporary file over <paramref name="path"/>.</summary>
    public static void Replace(string tempPath, string path) => File.Move(tempPath, Path.GetFullPath(path), overwrite: true);
}
