namespace Pallory.App;

/// <summary>
/// Keeps a second process off a profile in use: two processes on one profile would share one device key, one kept
/// sign-in and one preference file, and the last writer would silently win. The lock is the operating system's
/// lock on an open file, so it goes away with the process however that ends (a kill included) and a stale lock
/// file left on disk never blocks the next start.
/// </summary>
public sealed class ProfileLock : IDisposable
{
    public const string FileName = "pallory.lock";

    private readonly FileStream _stream;

    private ProfileLock(FileStream stream) => _stream = stream;

    /// <summary>Takes the lock of <paramref name="profileFolder"/>, or returns null when another process holds it.</summary>
    public static ProfileLock? TryAcquire(string profileFolder)
    {
        Directory.CreateDirectory(profileFolder);
        var path = Path.Combine(profileFolder, FileName);
        if (Directory.Exists(path))
        {
            // The file holds nothing anyone reads, and no lock can be taken on a folder: out of the way with it.
            try { Pallory.Engine.Platform.AtomicFile.MoveAside(path, path + ".corrupt"); }
            catch (IOException) when (!Directory.Exists(path)) { } // another start moved it meanwhile
        }
        FileStream stream;
        try
        {
            // On Unix, FileShare.None is an exclusive advisory lock (flock) on the open file.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && File.Exists(path))
        {
            // Held by another process, or a file that cannot be written (a read-only file system, an immutable file),
            // which was said to be in use. The lock needs no writing: opened for reading, it is taken or it is held.
            try
            {
                return new ProfileLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
            }
            catch (IOException)
            {
                return null;
            }
        }
        try
        {
            // The holder's process id, for a person looking at the folder; nothing reads it back.
            stream.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException)
        {
            // The lock is what matters; a full disk must not keep the app from starting.
        }
        return new ProfileLock(stream);
    }

    public void Dispose() => _stream.Dispose();
}
