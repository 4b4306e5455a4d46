/*
 * Checks that the SQLite files a server makes, or finds in its folder, end up readable and
 * writable by their owner alone. The test opens the process umask fully, starts a server and signs
 * a user up so that the files exist, then reads their modes. The second case restarts on the same
 * folder after loosening the modes. Since the umask belongs to the whole process, the class runs
 * in a collection without parallel tests and restores the old mask at the end.
 */
using System.Runtime.InteropServices;
using Pallory.Server.Tests.Server.Infrastructure;

namespace Pallory.Server.Tests.Server;

/// <summary>The umask is the whole process's: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessUmaskCollection
{
    public const string Name = "process umask";
}

[Collection(ProcessUmaskCollection.Name)]
public sealed class DatabaseFileModeTests
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// The call sets the new mask and returns the old one, which is needed for restoring it.
    /// </summary>
    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint SetUmask(uint mask);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_database_files_are_owner_only_whatever_the_umask_also_in_an_existing_folder(bool existingFiles)
    {
        if (OperatingSystem.IsWindows()) return;
        var previous = SetUmask(0); // the widest: every file the process makes would be readable and writable by all
        try
        {
            var first = await TestServer.StartAsync(Provider.Sqlite);
            // The folder has to outlive the disposal below, because the second server starts on
            // it.
            first.KeepFolder = true;
            await first.NewDevice().SignedUpAsync();
            if (existingFiles)
            {
                // Left by an older server: readable by everyone.
                await first.DisposeAsync();
                foreach (var f in DatabaseFiles(first.DataFolder)) File.SetUnixFileMode(f, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                first = await TestServer.StartAsync(Provider.Sqlite, clock: first.Clock, folder: first.Folder);
                first.KeepFolder = true;
                await first.NewDevice().SignedUpAsync();
            }

            // Listed while the server still runs: SQLite normally removes the -wal file when the
            // last connection closes.
            var files = DatabaseFiles(first.DataFolder);
            Assert.Contains(files, f => f.EndsWith("pallory.db", StringComparison.Ordinal));
            Assert.Contains(files, f => f.EndsWith("-wal", StringComparison.Ordinal));
            foreach (var f in files)
                Assert.True(File.GetUnixFileMode(f) == OwnerOnly, $"{Path.GetFileName(f)} is {File.GetUnixFileMode(f)}");
            first.KeepFolder = false;
            await first.DisposeAsync();
        }
        finally
        {
            SetUmask(previous);
        }
    }

    private static List<string> DatabaseFiles(string folder) =>
        Directory.GetFiles(folder, "pallory.db*").Order(StringComparer.Ordinal).ToList();
}
