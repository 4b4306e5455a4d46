/*
 * Runs PalloryDesktop.Prepare inside the test process and checks the exit code, lock and messages
 * it gives back, so these tests need no display. All but the window title test go through the
 * Prepare helper, which points the app at a temp folder; xUnit builds a new instance of the class
 * for each case, so no case sees another's profiles. A null ExitCode means the start may go on,
 * and the result then holds the profile lock. Whoever receives that lock must dispose it, because
 * a later start on the same profile in the same folder is refused while it is held.
 */
using System.Collections;
using Pallory.App;
using Pallory.Desktop.Tests.Harness;

namespace Pallory.Desktop.Tests;

/// <summary>What the program decides before a window opens: help, version, the command line, the settings, the
/// profile lock.</summary>
public sealed class StartCheckTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The temp folder serves twice: as --data-dir, placed ahead of the test's own arguments, and
    /// as the folder passed along with the settings file in it. The returned Start still holds its
    /// lock, so a test can call this again to play a second start.
    /// </summary>
    private (PalloryDesktop.Start Start, string Output, string Error) Prepare(params string[] args)
    {
        File.WriteAllText(Path.Combine(_folder.Path, "appsettings.json"), "{}");
        var output = new StringWriter();
        var error = new StringWriter();
        var start = PalloryDesktop.Prepare(["--data-dir", _folder.Path, .. args], output, error, _folder.Path, new Hashtable());
        return (start, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Each reason is a fragment to be found in the error text. The '--sever' cases with a separate
    /// value expect the known options on the very next line, so the address is not reported as a
    /// second unknown option. '--server --demo' shows that a following option is not swallowed as
    /// the missing value.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--sever", "https://a.example" }, "Unknown option '--sever'.\nPallory: Known options: --server, --profile, --demo")]
    [InlineData(new[] { "--sever=https://a.example" }, "Unknown option '--sever'.")]
    [InlineData(new[] { "stray" }, "Unknown option 'stray'.")]
    [InlineData(new[] { "--sever", "https://a.example", "--profile", "b" }, "Pallory: Unknown option '--sever'.\nPallory: Known options:")]
    [InlineData(new[] { "/server", "https://a.example" }, "Unknown option '/server'.")]
    [InlineData(new[] { "--profile" }, "Option '--profile' needs a value: --profile NAME.")]
    [InlineData(new[] { "--server", "--demo" }, "Option '--server' needs a value")]
    [InlineData(new[] { "--server", "http://example.com" }, "Plain http is allowed only to a loopback address; use https for 'example.com'.")]
    [InlineData(new[] { "--server", "http://10.0.0.5:5080" }, "Plain http is allowed only to a loopback address")]
    [InlineData(new[] { "--server", "https://a.example/?x=1" }, "must not carry user information, a query or a fragment")]
    [InlineData(new[] { "--server", "https://a.example/#top" }, "must not carry user information, a query or a fragment")]
    [InlineData(new[] { "--server", "https://me:pw@a.example/" }, "must not carry user information")]
    [InlineData(new[] { "--server", "ftp://a.example" }, "is not an http or https address")]
    [InlineData(new[] { "--profile", "../x" }, "Profile name '../x' is not allowed")]
    public void A_command_line_the_app_cannot_use_is_refused_with_exit_code_2_and_the_reason(string[] args, string reason)
    {
        var (start, _, error) = Prepare(args);
        Assert.Equal(PalloryDesktop.ExitBadSettings, start.ExitCode);
        Assert.Null(start.Lock);
        // Some reasons span two lines with "\n", so the platform's line endings are levelled
        // first.
        Assert.Contains(reason, error.ReplaceLineEndings("\n"));
        // .NET appends "(Parameter 'name')" to the message of an ArgumentException that names its
        // parameter; the user must not see that tail.
        Assert.DoesNotContain("Parameter", error);
        // Nothing was set up for a start that does not happen.
        Assert.False(Directory.Exists(Path.Combine(_folder.Path, "profiles")));
    }

    /// <summary>
    /// Each case is one string split at spaces, so no value here can contain a space. In
    /// '--antialiasing --demo true' the first switch stands without a value and the second has one.
    /// </summary>
    [Theory]
    [InlineData("--server http://127.0.0.1:5080")]
    [InlineData("--server=http://localhost:5080/")]
    [InlineData("--server http://[::1]:5080")]
    [InlineData("--server https://pallory.example/api/")]
    [InlineData("--demo --profile b --antialiasing false")]
    [InlineData("--antialiasing --demo true")]
    [InlineData("--UrlOpenCommand /bin/true --dump-ui ui.json")]
    public void Every_known_spelling_is_accepted(string commandLine)
    {
        var (start, _, error) = Prepare(commandLine.Split(' '));
        // The lock is released when the method ends, before xUnit disposes the folder it lies in.
        using var held = start.Lock;
        Assert.True(start.ExitCode is null, error);
        Assert.NotNull(start.Settings);
    }

    [Fact]
    public void Help_lists_every_option_on_a_line_of_its_own_and_version_prints_the_version()
    {
        // The unknown option comes first on purpose: alone it would end in ExitBadSettings, but a
        // request for help wins over it.
        var (help, output, _) = Prepare("--sever", "x", "--help");
        Assert.Equal(PalloryDesktop.ExitOk, help.ExitCode);
        var lines = output.Split('\n');
        // The names come from AppSettings.Options, so an option added there without a help line
        // fails here. The space after the name keeps an option from matching a longer one that
        // begins the same way.
        foreach (var option in AppSettings.Options.Select(o => o.Name).Append("--help").Append("--version"))
            Assert.Single(lines, l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));

        var (version, versionOutput, _) = Prepare("--version");
        Assert.Equal(PalloryDesktop.ExitOk, version.ExitCode);
        Assert.Matches(@"^Pallory \d+\.\d+\.\d+\s*$", versionOutput);
    }

    [Fact]
    public void A_second_start_on_a_profile_in_use_is_refused_until_the_first_ends()
    {
        var (first, _, _) = Prepare("--profile", "alice");
        Assert.Null(first.ExitCode);
        // The lock belongs to one profile, not to the data folder: bob starts while alice is still
        // held.
        var (other, _, _) = Prepare("--profile", "bob");
        Assert.Null(other.ExitCode);

        var (second, _, error) = Prepare("--profile", "alice");
        Assert.Equal(PalloryDesktop.ExitProfileInUse, second.ExitCode);
        Assert.Equal("Pallory is already running with profile alice", error.Trim());

        // Neither lock is in a using, because alice's has to be released in mid-test for the third
        // start to succeed.
        first.Lock!.Dispose();
        other.Lock!.Dispose();
        // The lock file stays on disk; it is the lock on it that counts.
        Assert.True(File.Exists(Path.Combine(_folder.Path, "profiles", "alice", ProfileLock.FileName)));
        var (again, _, _) = Prepare("--profile", "alice");
        using var held = again.Lock;
        Assert.Null(again.ExitCode);
    }

    // The lock file holds nothing anyone reads; a folder standing in its place kept the profile from ever starting.
    [Fact]
    public void A_folder_where_the_lock_file_belongs_is_moved_aside_and_the_lock_still_works()
    {
        var lockPath = Path.Combine(_folder.Path, "profiles", "alice", ProfileLock.FileName);
        // This makes the lock path itself a folder and gives it a child, which is looked for later
        // under ".corrupt" to show that the content was moved and not deleted.
        Directory.CreateDirectory(Path.Combine(lockPath, "inside"));

        var (first, _, error) = Prepare("--profile", "alice");
        using var held = first.Lock;
        Assert.True(first.ExitCode is null, error);
        Assert.True(File.Exists(lockPath));
        Assert.True(Directory.Exists(Path.Combine(lockPath + ".corrupt", "inside")));

        var (second, _, _) = Prepare("--profile", "alice");
        Assert.Equal(PalloryDesktop.ExitProfileInUse, second.ExitCode);
    }

    // A profile whose lock file cannot be written (an immutable file here; a read-only file system alike) is
    // still locked through the file opened for reading, instead of being refused or said to be in use.
    [ImmutableFileFact]
    public void A_lock_file_that_cannot_be_written_still_locks_the_profile()
    {
        var lockPath = Path.Combine(_folder.Path, "profiles", "alice", ProfileLock.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(lockPath)!);
        File.WriteAllText(lockPath, "1\n");
        // The file has to exist before it is made immutable. The lock taken inside the block is
        // released before the hold on the file ends, and the folder is disposed only after both.
        using (ImmutableFile.Hold(lockPath))
        {
            var (first, _, error) = Prepare("--profile", "alice");
            using var held = first.Lock;
            Assert.True(first.ExitCode is null, error);

            var (second, _, secondError) = Prepare("--profile", "alice");
            Assert.Equal(PalloryDesktop.ExitProfileInUse, second.ExitCode);
            Assert.Equal("Pallory is already running with profile alice", secondError.Trim());
        }
    }

    [Theory]
    [InlineData(null, "Pallory")]
    [InlineData("default", "Pallory")]
    [InlineData("alice", "Pallory \u2014 alice")]
    public void The_window_title_names_a_profile_that_is_not_the_default(string? profile, string title) =>
        Assert.Equal(title, PalloryDesktop.WindowTitle(new AppSettings { Profile = profile }));
}
