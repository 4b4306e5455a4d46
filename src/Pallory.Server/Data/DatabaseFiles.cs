using Microsoft.Data.Sqlite;

namespace Pallory.Server.Data;

/// <summary>
/// The SQLite file holds every account's password hash and every document, so only its owner may read it,
/// whatever the umask and whoever made the folder.
/// </summary>
internal static class DatabaseFiles
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Creates the database file empty and owner-only before SQLite first opens it (SQLite gives its -wal, -shm
    /// and -journal files the mode of the database file), and narrows the files an older server left wider.
    /// The mode is set explicitly after creating, as a create mode is only ever narrowed by the umask.
    /// </summary>
    public static void MakeOwnerOnly(string sqliteConnectionString)
    {
        if (OperatingSystem.IsWindows()) return;
        var builder = new SqliteConnectionStringBuilder(sqliteConnectionString);
        var path = builder.DataSource;
        if (string.IsNullOrEmpty(path) || path == ":memory:" || builder.Mode == SqliteOpenMode.Memory) return;
        path = Path.GetFullPath(path);
        // Creating the file would fail as if it existed; a folder may hold what someone meant to keep, so it stays.
        if (Directory.Exists(path))
            throw new IOException($"{path} is a folder, not a database file; it is left as it is");
        if (!File.Exists(path))
        {
            try
            {
                using var _ = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly });
            }
            catch (IOException) when (File.Exists(path))
            {
                // Made by a server starting beside this one; its mode is checked below all the same.
            }
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
        {
            if (File.Exists(file) && File.GetUnixFileMode(file) != OwnerOnly) File.SetUnixFileMode(file, OwnerOnly);
        }
    }
}
