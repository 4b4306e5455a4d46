/*
 * Drives PlainLineLoggerProvider three ways: through the app's logger factory, over a writer that
 * throws, and over a real file with a small size cap. Each file-based test logs inside a using
 * block and reads the folder after the block has disposed the logger. xunit builds a new instance
 * per test, so each gets its own temporary folder, which Dispose removes from use afterwards.
 */
using System.Text;
using Microsoft.Extensions.Logging;
using Pallory.Desktop.Tests.Harness;
using Pallory.Engine.Desktop;

namespace Pallory.Desktop.Tests;

/// <summary>The app's log file: one plain line per entry with its level and category, rotated at its size cap.</summary>
public sealed class FileLogTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Hides System.IO.File inside this class, which is why the tests spell that type out in full.
    /// </summary>
    private string File(string name) => Path.Combine(_dir.Path, name);

    [Fact]
    public void Plain_line_logger_writes_one_line_per_entry_to_its_file()
    {
        using (var factory = PlainLineLoggerProvider.CreateAppLogging(_dir.Path))
        {
            var logger = factory.CreateLogger("x");
            logger.LogInformation("Save gamedata as: {Json}", "{\"a\":1}");
            logger.LogDebug("not at this level");
            logger.LogError(new InvalidOperationException("bad"), "failed");
        }
        var text = System.IO.File.ReadAllText(File(PlainLineLoggerProvider.DefaultFileName), Encoding.UTF8);
        var lines = text.Split('\n');
        // Splitting on '\n' would leave a '\r' at the end of the line and fail this match, so the
        // pattern also pins the line ending.
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO \[x\] Save gamedata as: \{""a"":1\}$", lines[0]);
        Assert.DoesNotContain("not at this level", text);
        Assert.Contains("ERROR [x] failed", text);
        Assert.Contains("InvalidOperationException: bad", text);
    }

    private sealed class FullDisk : StringWriter
    {
        /// <summary>
        /// Only the string overload throws; a character write would still succeed in memory.
        /// </summary>
        public override void Write(string? value) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_log_that_can_no_longer_be_written_is_said_once_and_fails_nobody_who_logs()
    {
        var said = new List<string>();
        using var provider = new PlainLineLoggerProvider(new FullDisk(), unwritable: said.Add);
        var logger = provider.CreateLogger("x");
        logger.LogInformation("first");
        logger.LogError(new InvalidOperationException("bad"), "second");
        // Two entries fail but Assert.Single accepts one message, which ends with the exception's
        // own text. An exception escaping either log call would have ended the test earlier.
        Assert.Equal("the log cannot be written any more, so this run keeps no more of it: No space left on device", Assert.Single(said));
    }

    [Fact]
    public void A_full_file_is_rotated_and_only_the_newest_few_are_kept_none_larger_than_the_cap()
    {
        // An entry here takes 54 bytes with its newline, so a file holds at most seven (378
        // bytes). Forty entries therefore overflow three files, and the oldest must be dropped.
        const int cap = 400;
        var path = File("app.log");
        using (var provider = PlainLineLoggerProvider.ForFile(path, maxFileBytes: cap, keptFiles: 2))
        {
            var logger = provider.CreateLogger("Pallory.Test");
            for (var i = 0; i < 40; i++)
                logger.LogInformation("entry {Number:D2}", i);
        }

        // keptFiles counts the rotated files besides the current one.
        Assert.Equal(["app.log", "app.log.1", "app.log.2"], Directory.GetFiles(_dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var file in Directory.GetFiles(_dir.Path))
            Assert.InRange(new FileInfo(file).Length, 1, cap);
        // Newest last in the current file, and no entry lost between the files that are kept.
        var kept = new[] { "app.log.2", "app.log.1", "app.log" }.SelectMany(f => System.IO.File.ReadAllLines(File(f))).ToList();
        Assert.EndsWith("[Pallory.Test] entry 39", kept[^1]);
        // D2 pads every number to two digits, so the last two characters of a line are its number.
        var numbers = kept.Select(l => int.Parse(l[^2..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The first surviving number is left open; what must hold is that the rest follow it
        // without a gap.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }

    [Fact]
    public void A_restarted_app_appends_to_its_file_and_rotates_it_when_it_reaches_the_cap()
    {
        var path = File("app.log");
        // These 301 bytes fit under the cap of 350, but the 85-byte entry logged next would bring
        // the file to 386.
        System.IO.File.WriteAllText(path, new string('x', 300) + "\n");
        using (var provider = PlainLineLoggerProvider.ForFile(path, maxFileBytes: 350, keptFiles: 1))
        {
            var logger = provider.CreateLogger("c");
            logger.LogInformation("first after the restart, too long for the old file");
        }
        Assert.StartsWith(new string('x', 300), System.IO.File.ReadAllText(path + ".1"));
        Assert.Contains("[c] first after the restart", System.IO.File.ReadAllText(path));
    }
}
