using System.Text;

namespace Pallory.Engine.Platform;

/// <summary>
/// Writes files so that neither a reader nor a crash ever meets half of one: the content goes to a temporary
/// file in the same folder (a rename is only atomic within one file system), is flushed to disk, and the temporary
/// file is then renamed over the target. A file that holds a secret is created readable by its owner only,
/// before the first byte is in it.
/// </summary>
/// <remarks>The client SDK and the server compile this same file in, as their own internal copy: neither depends on the engine.</remarks>
#if ATOMIC_FILE_INTERNAL
internal
#else
public
#endif
    static class AtomicFile
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Writes <paramref name="write"/>'s output to <paramref name="path"/>. With <paramref name="ownerOnly"/> the file
    /// is readable by its owner only; without <paramref name="overwrite"/> an existing file wins (an
    /// <see cref="IOException"/>, the file left as it was). The folder must exist. Without <paramref name="durable"/>
    /// the new file is not forced to the disk before it replaces the old one: readers still see one or the other
    /// whole, but a crash of the machine may lose it, which suits a file rewritten every frame for other programs.
    /// </summary>
    public static void Write(string path, Action<Stream> write, bool ownerOnly = false, bool overwrite = true, bool durable = true)
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = Path.GetFullPath(path);
        var temp = TempPathFor(full);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (ownerOnly && !OperatingSystem.IsWindows())
                options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            {
                write(stream);
                stream.Flush(flushToDisk: durable);
            }
            File.Move(temp, full, overwrite);
            if (ownerOnly && !OperatingSystem.IsWindows())
                File.SetUnixFileMode(full, OwnerOnly);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false, bool overwrite = true)
    {
        var copy = bytes.ToArray();
        Write(path, s => s.Write(copy), ownerOnly, overwrite);
    }

    public static void WriteAllText(string path, string text, bool ownerOnly = false, bool overwrite = true) =>
        WriteAllBytes(path, Encoding.UTF8.GetBytes(text), ownerOnly, overwrite);

    /// <summary>Moves a file another writer finished (at <see cref="TempPathFor"/>) over <paramref name="path"/>.</summary>
    public static void MoveIntoPlace(string tempPath, string path) => File.Move(tempPath, Path.GetFullPath(path), overwrite: true);

    /// <summary>A fresh temporary name beside <paramref name="path"/>: ".name.random.tmp", hidden and unique.</summary>
    public static string TempPathFor(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
    }

    /// <summary>The pattern of <see cref="TempPathFor"/>'s names for <paramref name="fileName"/>, to clear those a crash left behind.</summary>
    public static string TempPattern(string fileName) => $".{fileName}.*.tmp";

    /// <summary>
    /// Removes the temporary files of writes to <paramref name="path"/> that a killed process never finished. Only for
    /// a file that no other process writes meanwhile (its writer holds the profile); what cannot be removed stays.
    /// </summary>
    public static void RemoveLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full)!;
            if (!Directory.Exists(dir)) return;
            foreach (var f in Directory.EnumerateFiles(dir, TempPattern(Path.GetFileName(full)))) TryDelete(f);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Makes an existing secret file readable by its owner only when others may read it now. False, with the reason,
    /// when its mode cannot be changed (an immutable file, a read-only file system): the file is then as it was, and
    /// still readable.
    /// </summary>
    public static bool TryMakeOwnerOnly(string path, out string? problem)
    {
        problem = null;
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            if ((File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Moves a damaged file, or a folder standing where a file belongs, to <paramref name="aside"/> for inspection,
    /// replacing an earlier damaged file there (an earlier folder there is kept, and the name gets a number). What is
    /// moved is made readable by its owner only: it may still hold most of the secret it stood for. Gives the name
    /// it was moved to.
    /// </summary>
    public static string MoveAside(string path, string aside)
    {
        var target = aside;
        for (var n = 1; Directory.Exists(target); n++) target = $"{aside}.{n}";
        var folder = Directory.Exists(path);
        if (folder)
        {
            if (File.Exists(target)) File.Delete(target);
            Directory.Move(path, target);
        }
        else
        {
            File.Move(path, target, overwrite: true);
        }
        if (!OperatingSystem.IsWindows())
        {
            // Best effort: the damaged thing is out of the way already, which is what the start needs.
            try { File.SetUnixFileMode(target, folder ? OwnerOnly | UnixFileMode.UserExecute : OwnerOnly); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return target;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
