/*
 * Tests the platform services that deal with the operating system: the JSON preference file, the
 * device key file, the external command that opens links, and the bundle that places both files in
 * one data folder. Tests that need files work in a temporary folder of their own and read messages
 * back from a FakeLogCollector. Persistence is shown by building a second object over the same
 * path, since the two then share only what is on disk. Much of the code puts damaged content in a
 * file's place first and checks that the service recovers, keeps the evidence where promised and
 * logs it.
 */
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Testing;
using Pallory.Engine.Platform;

namespace Pallory.Engine.Tests.Core;

public class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly FakeLogCollector _log = new();
    /// <summary>
    /// Each read makes a new logger, but they all write to the same collector, so messages from
    /// several stores in one test can be checked together.
    /// </summary>
    private ILogger Logger => new FakeLogger(_log, "test");
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Values_survive_a_new_store_and_every_write_replaces_the_file_whole()
    {
        var path = _dir.File("prefs.json");
        var store = new JsonFilePreferenceStore(path, Logger);
        // The value holds escaped quotes, a backslash and a non-ASCII letter, so it survives only
        // if both JSON escaping and the file encoding round-trip.
        store.SetString("version00002", "{\"a\":\"ü \\\" quote\"}");
        store.SetString("other", "1");
        store.DeleteKey("other");
        // Deleting an unknown key must pass quietly; the check for warnings at the end covers this
        // call too.
        store.DeleteKey("never-there");

        var again = new JsonFilePreferenceStore(path, Logger);
        Assert.Equal("{\"a\":\"ü \\\" quote\"}", again.GetString("version00002"));
        Assert.Null(again.GetString("other"));
        // Only the file itself remains: no temp files left behind.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
        Assert.DoesNotContain(_log.GetSnapshot(), l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Damage is more than broken syntax: "[1,2,3]" is valid JSON but its root is not an object, so
    /// it holds no keys and counts as corrupt as well.
    /// </summary>
    [Theory]
    [InlineData("{\"version00002\": \"{\\\"Us")]  // cut off mid-write by an older, non-atomic writer
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("\u0000\u0000\u0000")]
    public void A_corrupt_file_is_logged_read_as_empty_and_replaced_by_the_next_write(string content)
    {
        var path = _dir.File("prefs.json");
        File.WriteAllText(path, content);
        var store = new JsonFilePreferenceStore(path, Logger);
        Assert.Null(store.GetString("version00002"));
        Assert.True(_log.Contains("cannot be read", LogLevel.Error));
        Assert.Equal(content, File.ReadAllText(path)); // reading alone changes nothing on disk

        store.SetString("k", "v");
        Assert.Equal("v", new JsonFilePreferenceStore(path, Logger).GetString("k"));
    }

    // No write can replace a folder: left where it stood, it would fail every change of the session, unsaid until then.
    [Fact]
    public void A_folder_in_the_files_place_is_logged_moved_aside_and_the_next_write_lands()
    {
        var path = _dir.File("prefs.json");
        // The inner folder makes the obstacle non-empty, so the test can see that it was moved
        // with its contents and not deleted.
        Directory.CreateDirectory(Path.Combine(path, "inside"));
        var store = new JsonFilePreferenceStore(path, Logger);

        Assert.Null(store.GetString("k"));
        Assert.True(_log.Contains("prefs.json.corrupt", LogLevel.Error));
        Assert.True(Directory.Exists(Path.Combine(path + ".corrupt", "inside")));

        store.SetString("k", "v");
        Assert.Equal("v", new JsonFilePreferenceStore(path, Logger).GetString("k"));
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_old_file_intact()
    {
        var path = _dir.File("prefs.json");
        new JsonFilePreferenceStore(path, Logger).SetString("k", "old");
        // What a crash mid-save leaves: a partial temp file next to the intact old file.
        File.WriteAllText(_dir.File(".prefs.json.0123456789abcdef0123456789abcdef.tmp"), "{\"k\":\"ne");

        // The leftover follows the pattern of a dot, the file name, 32 hex digits and ".tmp". The
        // store must remove it without ever taking its half-written value, so "old" is read and
        // not "ne".
        var store = new JsonFilePreferenceStore(path, Logger);
        Assert.Equal("old", store.GetString("k"));
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(_dir.Path).Select(Path.GetFileName)); // stale temp removed
    }

    [Fact]
    public void Writes_from_several_threads_all_land_in_one_valid_file()
    {
        var path = _dir.File("prefs.json");
        var store = new JsonFilePreferenceStore(path, Logger);
        // Each save writes the whole file, so a thread saving from an outdated copy would drop
        // keys set by others. Forty keys with values of different lengths make a lost or mixed-up
        // write visible.
        Parallel.For(0, 40, i => store.SetString("key" + i, new string('x', i)));
        var again = new JsonFilePreferenceStore(path, Logger);
        for (int i = 0; i < 40; i++) Assert.Equal(new string('x', i), again.GetString("key" + i));
        // Concurrent saves must also leave no temporary files next to the real one.
        Assert.Single(Directory.GetFiles(_dir.Path));
    }

    [Fact]
    public void Non_text_values_are_skipped_with_a_warning()
    {
        var path = _dir.File("prefs.json");
        File.WriteAllText(path, "{\"n\": 5, \"s\": \"x\"}");
        var store = new JsonFilePreferenceStore(path, Logger);
        // One unusable entry does not condemn the file: "s" is still read, while the number 5 is
        // neither returned nor turned into text.
        Assert.Equal("x", store.GetString("s"));
        Assert.Null(store.GetString("n"));
        Assert.True(_log.Contains("'n'", LogLevel.Warning));
    }
}

public class DeviceIdentityTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly FakeLogCollector _log = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The full hash has 64 hex digits; the id keeps the first half, which is 16 of the 32 bytes.
    /// </summary>
    [Fact]
    public void Device_id_is_the_first_32_hex_digits_of_the_keys_sha256()
    {
        // SHA-256("abc") = ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223", FixedDeviceIdentity.DeriveDeviceId("abc"));
        var fixedId = new FixedDeviceIdentity("abc");
        Assert.Equal("abc", fixedId.DeviceKey);
        // An identity may end up in a log line or an error message, so its text form must not
        // carry the key.
        Assert.DoesNotContain("abc", fixedId.ToString());
    }

    [Fact]
    public void The_key_is_made_once_owner_only_and_read_back()
    {
        var first = new FileDeviceIdentity(_dir.Path, new FakeLogger(_log, "t"));
        var keyFile = _dir.File("device.key");
        Assert.Matches("^[0-9a-f]{64}$", File.ReadAllText(keyFile));
        // Comparing the raw file text with the key also proves that nothing, such as a line break,
        // is written around it.
        Assert.Equal(first.DeviceKey, File.ReadAllText(keyFile));
        Assert.Equal(FixedDeviceIdentity.DeriveDeviceId(first.DeviceKey), first.DeviceId);
        Assert.Matches("^[0-9a-f]{32}$", first.DeviceId);
        // Unix file modes are not supported on Windows, where this call would throw, so the check
        // is guarded. Owner read and write is mode 0600.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        var second = new FileDeviceIdentity(_dir.Path, new FakeLogger(_log, "t"));
        Assert.Equal(first.DeviceKey, second.DeviceKey);
        Assert.Equal(first.DeviceId, second.DeviceId);
        Assert.Equal(new[] { "device.key" }, Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void An_existing_key_is_kept_and_its_file_made_owner_only()
    {
        var key = new string('7', 64);
        var keyFile = _dir.File("device.key");
        // Sixty-four sevens are a valid key, and the line break after them must be ignored on
        // reading. The file starts with mode 0644 and must end with 0600.
        File.WriteAllText(keyFile, key + "\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var id = new FileDeviceIdentity(_dir.Path, new FakeLogger(_log, "t"));
        Assert.Equal(key, id.DeviceKey);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
    }

    [Fact]
    public void A_damaged_key_file_is_kept_aside_and_replaced()
    {
        File.WriteAllText(_dir.File("device.key"), "not a key");
        var id = new FileDeviceIdentity(_dir.Path, new FakeLogger(_log, "t"));
        Assert.Matches("^[0-9a-f]{64}$", id.DeviceKey);
        // The damaged text is moved, not overwritten, so whatever was in the file can still be
        // examined.
        Assert.Equal("not a key", File.ReadAllText(_dir.File("device.key.corrupt")));
        Assert.True(_log.Contains("damaged", LogLevel.Error));
    }

    /// <summary>
    /// Each string selects a case in the switch below and doubles as the failure message when
    /// nothing was moved aside.
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("one digit short")]
    [InlineData("not hex")]
    [InlineData("random bytes")]
    [InlineData("a folder")]
    [InlineData("too large to read")]
    public void Whatever_stands_in_place_of_a_key_file_is_moved_aside_owner_only_and_a_new_key_made(string what)
    {
        var keyFile = _dir.File("device.key");
        // Several cases miss a valid key narrowly: 63 digits, or 63 digits and a "g". The random
        // bytes number 4 + 60 = 64, the right length with the wrong content. The large file is
        // 1200 × 1,048,576 = 1,258,291,200 bytes, so a reader has to limit what it reads before
        // making a string of it.
        switch (what)
        {
            case "empty": File.WriteAllText(keyFile, ""); break;
            case "one digit short": File.WriteAllText(keyFile, new string('a', 63)); break;
            case "not hex": File.WriteAllText(keyFile, new string('a', 63) + "g"); break;
            case "random bytes": File.WriteAllBytes(keyFile, [0xff, 0xfe, 0x00, 0x9c, .. new byte[60]]); break;
            case "a folder": File.WriteAllText(Path.Combine(Directory.CreateDirectory(keyFile).FullName, "inside"), "kept"); break;
            // Longer than a string can be (a sparse file: no disk space taken). Read whole, it ended every start.
            case "too large to read": using (var f = File.Create(keyFile)) f.SetLength(1200L << 20); break;
        }
        var id = new FileDeviceIdentity(_dir.Path, new FakeLogger(_log, "t"));

        Assert.Matches("^[0-9a-f]{64}$", id.DeviceKey);
        Assert.Equal(id.DeviceKey, File.ReadAllText(keyFile));
        var aside = _dir.File("device.key.corrupt");
        Assert.True(Path.Exists(aside), what);
        if (what == "a folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
        // The mask keeps the six group and other bits and drops the owner bits, so the same check
        // fits a moved file and a moved folder.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(aside) & (UnixFileMode)0b000_111_111);
        Assert.True(_log.Contains("damaged", LogLevel.Error));
        // Another start must read the replacement back; a key made anew each time would change the
        // device's identity at every launch.
        Assert.Equal(id.DeviceKey, new FileDeviceIdentity(_dir.Path, new FakeLogger(_log, "t")).DeviceKey);
    }

    [Fact]
    public void A_key_written_in_upper_case_hex_is_the_same_key_and_its_file_is_left_as_it_is()
    {
        // Sixteen digits plus 48 give the required 64, and the letters among them make upper and
        // lower case differ.
        var key = "0123456789abcdef" + new string('e', 48);
        var keyFile = _dir.File("device.key");
        File.WriteAllText(keyFile, key.ToUpperInvariant() + "\n");
        var id = new FileDeviceIdentity(_dir.Path, new FakeLogger(_log, "t"));
        Assert.Equal(key, id.DeviceKey);
        // The id is a hash of the key's text, so the key has to be brought to lower case before
        // hashing, or the same key would yield two ids.
        Assert.Equal(FixedDeviceIdentity.DeriveDeviceId(key), id.DeviceId);
        Assert.Equal(key.ToUpperInvariant() + "\n", File.ReadAllText(keyFile));
        // This call lists folders as well as files, so a ".corrupt" entry of either kind would
        // show up.
        Assert.Equal(new[] { "device.key" }, Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName));
    }

    [ImmutableFileFact]
    public void A_key_that_reads_fine_is_used_when_its_mode_cannot_be_tightened()
    {
        var key = new string('5', 64);
        var keyFile = _dir.File("device.key");
        File.WriteAllText(keyFile, key);
        if (OperatingSystem.IsWindows()) return; // the skip reason already says Linux
        File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        string used;
        // While the hold lasts, the file can be read but its mode cannot be changed. The identity
        // is therefore built inside the block, and the hold ends before Dispose deletes the
        // folder, which an immutable file would block.
        using (ImmutableFile.Hold(keyFile))
            used = new FileDeviceIdentity(_dir.Path, new FakeLogger(_log, "t")).DeviceKey;
        Assert.Equal(key, used);
        Assert.True(_log.Contains("could not be made readable by its owner only", LogLevel.Warning));
        Assert.False(Path.Exists(_dir.File("device.key.corrupt")));
    }
}

public class UrlOpenerTests
{
    /// <summary>
    /// Sets mode 0700 so that the script can be started as a command. On Windows there is no such
    /// bit to set and the method does nothing.
    /// </summary>
    private static void MakeExecutable(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    [Theory]
    [InlineData("https://www.snapchat.com/add/someone", true)]
    [InlineData("http://example.com/store/apps/details?id=com.pallory.app", true)]
    [InlineData("mailto:friend@example.com?subject=Hi", true)]
    [InlineData("HTTPS://EXAMPLE.COM", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("ftp://example.com", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    public void Only_http_https_and_mailto_links_are_opened(string url, bool allowed)
    {
        var log = new FakeLogCollector();
        using var dir = new TempFolder();
        var marker = dir.File("args");
        var script = dir.File("open.sh");
        // A stand-in for xdg-open that records its arguments one per line.
        File.WriteAllText(script, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> \"" + marker + "\"; done\n");
        MakeExecutable(script);

        var opener = new ProcessUrlOpener(script, new FakeLogger(log, "t"));
        Assert.Equal(allowed, opener.Open(url));
        if (allowed)
        {
            // Open does not wait for the script, so the test polls for its output. The existence
            // check comes first to avoid reading a missing file, and the final line break shows
            // that the argument has been written completely.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(marker) && File.ReadAllText(marker).EndsWith('\n'), TimeSpan.FromSeconds(60)), "the opener never ran");
            var args = File.ReadAllLines(marker);
            Assert.Single(args); // the link is one argument, never split or interpreted by a shell
            Assert.Equal(new Uri(url).AbsoluteUri, args[0]);
        }
        else
        {
            Assert.True(log.Contains("Refused", LogLevel.Warning));
            // A process started by mistake would need a moment to write the marker, so its absence
            // is checked only after a short pause.
            Thread.Sleep(50);
            Assert.False(File.Exists(marker));
        }
        // The recording opener has to apply the same rule as the real one, or tests that use it
        // would accept links the application refuses.
        var recording = new RecordingUrlOpener();
        Assert.Equal(allowed, recording.Open(url));
        Assert.Equal(allowed ? 1 : 0, recording.Opened.Count);
    }

    [Fact]
    public void Shell_characters_reach_the_command_as_plain_text()
    {
        using var dir = new TempFolder();
        var marker = dir.File("args");
        var script = dir.File("open.sh");
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$1\" > \"" + marker + "\"\n");
        MakeExecutable(script);
        // The semicolon, the space, "$(id)" and the backticks would all act in a shell, and the
        // "touch" would create the file checked below. As plain text they only pass through URI
        // escaping, where the space becomes %20.
        var url = "https://example.com/a;touch " + dir.File("pwned") + "?q=$(id)&x=`id`";
        Assert.True(new ProcessUrlOpener(script).Open(url));
        Assert.True(SpinWait.SpinUntil(() => File.Exists(marker) && File.ReadAllText(marker).EndsWith('\n'), TimeSpan.FromSeconds(60)), "the opener never ran");
        Assert.False(File.Exists(dir.File("pwned")));
        Assert.Equal(new Uri(url).AbsoluteUri, File.ReadAllText(marker).TrimEnd('\n'));
    }

    [Fact]
    public void A_missing_command_is_logged_and_reported_as_failure()
    {
        var log = new FakeLogCollector();
        // A command that cannot be started gives false and a log entry; the exception must not
        // reach the caller.
        Assert.False(new ProcessUrlOpener("/nonexistent/opener", new FakeLogger(log, "t")).Open("https://example.com"));
        Assert.True(log.Contains("Could not open", LogLevel.Error));
    }
}

public class LoggingTests
{
    [Fact]
    public void Log_analytics_writes_the_event_name()
    {
        var log = new FakeLogCollector();
        // The event name has to appear at Information level, so a logger set to show warnings only
        // would hide analytics.
        new LogAnalytics(new FakeLogger(log, "a")).LogEvent("postAdded");
        Assert.True(log.Contains("postAdded", LogLevel.Information));
    }
}

public class DataFolderServicesTests
{
    [Fact]
    public void Desktop_services_keep_their_state_in_the_data_folder()
    {
        using var dir = new TempFolder();
        var log = new FakeLogCollector();
        using var factory = log.AsFactory();
        var services = PlatformServices.CreateForDataFolder(dir.Path, factory, "com.example.app");
        services.Preferences.SetString("k", "v");
        services.Analytics.LogEvent("usedReferralCode");

        Assert.True(File.Exists(dir.File(PlatformServices.PreferencesFileName)));
        Assert.True(File.Exists(dir.File(FileDeviceIdentity.FileName)));
        // A second bundle over the same folder finds the key file already there, so it must arrive
        // at the same device id. It gets no application identifier, which shows that the id does
        // not depend on one.
        Assert.Equal(services.Device.DeviceId, PlatformServices.CreateForDataFolder(dir.Path, factory).Device.DeviceId);
        // The expected AppInfo is built here, so this passes only because two instances with equal
        // contents compare as equal.
        Assert.Equal(new AppInfo("com.example.app", RuntimePlatform.Desktop), services.App);
        Assert.True(log.Contains("usedReferralCode"));
        Assert.False(log.Contains(services.Device.DeviceKey)); // the secret never reaches the log
    }
}
