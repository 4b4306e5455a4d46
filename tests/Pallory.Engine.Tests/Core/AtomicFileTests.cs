/*
 * Checks what AtomicFile leaves on disk after a failed write, a refused overwrite and a
 * replacement with tighter permissions. Each test puts an old file in its own temporary folder,
 * writes over it and then reads back the content, the leftovers or the mode.
 */
using Pallory.Engine.Platform;

namespace Pallory.Engine.Tests.Core;

/// <summary>The one writer of whole files: the preferences, the device key, the kept sign-in, the signing key and the UI dump go through it.</summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Sees only names ending in ".tmp" in the target's own folder, so a change to where or how
    /// temporary files are named would make the emptiness checks prove nothing.
    /// </summary>
    private string[] Leftovers() => Directory.GetFiles(_dir.Path, "*.tmp").Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void A_write_that_fails_halfway_leaves_the_old_file_whole_and_no_temporary_file()
    {
        var path = _dir.File("prefs.json");
        File.WriteAllText(path, "old");

        // Some bytes are already written when the callback throws, and the exception must still
        // reach the caller.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("new, but cut sh"u8);
            throw new IOException("disk full");
        }));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void Without_overwrite_the_file_that_is_there_wins()
    {
        var path = _dir.File("device.key");
        File.WriteAllText(path, "first");

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "second", overwrite: false));

        Assert.Equal("first", File.ReadAllText(path));
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void A_secret_is_readable_by_its_owner_only_even_when_it_replaces_a_wider_file()
    {
        // Unix file modes are not supported on Windows, where setting one throws.
        if (OperatingSystem.IsWindows()) return;
        var path = _dir.File("auth.json");
        File.WriteAllText(path, "old");
        // The bits are 0644: the owner reads and writes, group and others read. The replacement
        // must end at 0600 and not inherit the wider mode.
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);

        AtomicFile.WriteAllText(path, "secret", ownerOnly: true);

        Assert.Equal("secret", File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
