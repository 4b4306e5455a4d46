/*
 * Checks how the server turns its configuration into settings and a signing key, and that it
 * refuses to start on values it can't use. The From helper parses arguments within the test, and
 * the key tests build SigningKey or ServerApp directly on a temporary folder. RunServerAsync runs
 * the server program as a process of its own, for what only that can show: the exit code, the
 * error output and the files left behind.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Testing;
using Pallory.Server.Accounts;
using Pallory.Server.Hosting;

namespace Pallory.Server.Tests.Server;

public sealed class ServerSettingsTests
{
    /// <summary>
    /// FromConfiguration sees only the parsed options, so arguments that the parser skips can't be
    /// noticed here.
    /// </summary>
    private static ServerSettings From(params string[] args) => ServerSettings.FromConfiguration(new ConfigurationBuilder().AddCommandLine(args).Build());

    [Fact]
    public void By_default_the_server_keeps_a_sqlite_file_in_its_data_folder()
    {
        var s = From("--data", "/tmp/pallory-settings-test");
        Assert.Equal(DatabaseProvider.Sqlite, s.Provider);
        Assert.Equal("/tmp/pallory-settings-test", s.DataFolder);
        Assert.Contains("/tmp/pallory-settings-test/pallory.db", s.ConnectionString);
        Assert.EndsWith(Path.Combine("Pallory", "server"), From().DataFolder);
        // An empty folder, as from a script's unset variable, would have been the default folder's database.
        Assert.Throws<SettingsException>(() => From("--data", ""));
        Assert.Throws<SettingsException>(() => From("--data", "  "));
    }

    [Fact]
    public void The_provider_and_connection_string_settings_switch_to_postgres()
    {
        var s = From("--Database:Provider", "postgres", "--ConnectionStrings:Pallory", "Host=db;Database=pallory");
        Assert.Equal(DatabaseProvider.Postgres, s.Provider);
        Assert.Equal("Host=db;Database=pallory", s.ConnectionString);
        // Postgres without a connection string is an error and doesn't fall back to a SQLite file.
        Assert.Throws<SettingsException>(() => From("--Database:Provider", "postgres"));
        Assert.Throws<SettingsException>(() => From("--Database:Provider", "oracle"));
    }

    [Fact]
    public void The_limits_are_settings()
    {
        var s = From("--RateLimits:AccountRequestsPerMinute", "7", "--Jwt:AccessTokenMinutes", "2", "--Lockout:Minutes", "1");
        Assert.Equal(7, s.AccountRequestsPerMinute);
        Assert.Equal(TimeSpan.FromMinutes(2), s.AccessTokenLifetime);
        Assert.Equal(TimeSpan.FromMinutes(1), s.LockoutDuration);
    }

    [Fact]
    public void A_configured_signing_key_must_be_base64_of_at_least_32_bytes_and_a_generated_one_is_owner_only()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pallory-key-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        try
        {
            ServerSettings With(string? key) => new() { DataFolder = folder, Provider = DatabaseProvider.Sqlite, ConnectionString = "x", SigningKey = key };
            Assert.Throws<SettingsException>(() => new SigningKey(With("not base64!")));
            // Valid base64, but only 16 bytes, so it is refused for its length. The 32 bytes on
            // the next line are the shortest key accepted.
            Assert.Throws<SettingsException>(() => new SigningKey(With(Convert.ToBase64String(new byte[16]))));
            Assert.Equal(32, new SigningKey(With(Convert.ToBase64String(new byte[32]))).Key.Key.Length);
            // Configured keys, refused or accepted, write no key file. This has to be checked
            // before the next call, which generates one.
            Assert.False(File.Exists(Path.Combine(folder, SigningKey.FileName)));

            var generated = new SigningKey(With(null)).Key.Key;
            var path = Path.Combine(folder, SigningKey.FileName);
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
                // Others may now read the file, so the next SigningKey has to tighten the mode as
                // well as reuse the key.
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
            }
            Assert.Equal(generated, new SigningKey(With(null)).Key.Key); // created once, then reused
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path)); // and kept private
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("not base64!", "Jwt:SigningKey must be base64.")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==", "Jwt:SigningKey must hold at least 32 bytes.")]
    public void A_configured_signing_key_that_cannot_be_used_stops_the_start_with_its_reason(string key, string reason)
    {
        using var folder = new TempFolder("pallory-key-");
        // The exception already comes out of Build, before the server is started.
        var e = Assert.Throws<SettingsException>(() => ServerApp.Build([], new Dictionary<string, string?>
        {
            ["data"] = folder.Path,
            ["Jwt:SigningKey"] = key,
        }, embedded: true));
        Assert.Equal(reason, e.Message);
        Assert.False(File.Exists(Path.Combine(folder.Path, SigningKey.FileName))); // and no key of its own instead
    }

    [ImmutableFileFact]
    public void A_key_file_whose_mode_cannot_be_tightened_is_used_as_it_is()
    {
        using var folder = new TempFolder("pallory-key-");
        var path = Path.Combine(folder.Path, SigningKey.FileName);
        // 40 bytes with the values 1 to 40 pass the minimum of 32 and can be told from a newly
        // generated key.
        var bytes = Enumerable.Range(1, 40).Select(i => (byte)i).ToArray();
        File.WriteAllText(path, Convert.ToBase64String(bytes));
        if (OperatingSystem.IsWindows()) return; // the skip reason already says Linux
        // Has to come before the hold, since an immutable file's mode can't be changed.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        var log = new FakeLogCollector();
        SigningKey key;
        // The flag is on only while the key is loaded. It has to be off again before the temporary
        // folder is deleted.
        using (ImmutableFile.Hold(path))
            key = new SigningKey(new ServerSettings { DataFolder = folder.Path, Provider = DatabaseProvider.Sqlite, ConnectionString = "x" },
                new FakeLogger<SigningKey>(log));
        Assert.Equal(bytes, key.Key.Key);
        Assert.Contains(log.GetSnapshot(), r => r.Level == LogLevel.Warning && r.Message.Contains("could not be made readable by its owner only", StringComparison.Ordinal));
    }

    /// <summary>
    /// The command line skips what it cannot read as an option, so a server given its folder without --data served a
    /// new, empty database in the default data folder instead.
    /// </summary>
    [Theory]
    [InlineData("{folder}")]
    [InlineData("--data")]
    [InlineData("--data", "{folder}", "--urls")]
    public async Task A_server_given_an_argument_it_would_skip_does_not_start(params string[] template)
    {
        // Serves as the user's data home: the default data folder would show up in it as Pallory,
        // and the folder named in a row as meant.
        using var home = new TempFolder("pallory-home-");
        var (exitCode, error) = await RunServerAsync(home, template);
        Assert.Equal(2, exitCode);
        Assert.Contains("Unexpected argument", error);
        Assert.False(Directory.Exists(home.File("Pallory")) || Directory.Exists(home.File("meant")));
    }

    /// <summary>A setting the server cannot use ended it with an unhandled exception, a stack trace and exit code 134,
    /// where moderate given the same settings says what is wrong.</summary>
    [Theory]
    [InlineData("--data", "")]
    [InlineData("--Admin:Key", "short")]
    [InlineData("--Database:Provider", "mysql")]
    [InlineData("--Jwt:AccessTokenMinutes", "fifteen")]
    [InlineData("--Jwt:AccessTokenMinutes", "1e300")]
    public async Task A_server_given_a_setting_it_cannot_use_says_which_and_does_not_start(string name, string value)
    {
        using var home = new TempFolder("pallory-home-");
        var (exitCode, error) = await RunServerAsync(home, [name, value]);
        Assert.Equal(2, exitCode);
        Assert.StartsWith("Settings: ", error, StringComparison.Ordinal);
        // The text looked for here begins the lines of a .NET stack trace.
        Assert.DoesNotContain("   at ", error, StringComparison.Ordinal);
        // Subfolders are searched too, since the default data folder lies below this home.
        Assert.Empty(Directory.EnumerateFiles(home.Path, "pallory.db", SearchOption.AllDirectories));
    }

    /// <summary>Runs the server's own program with <paramref name="template"/> ({folder} is a folder under
    /// <paramref name="home"/>, the default data folder's home) until it ends; fails when it starts serving.</summary>
    private static async Task<(int ExitCode, string Error)> RunServerAsync(TempFolder home, string[] template)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // On Linux, .NET puts local application data under XDG_DATA_HOME, so a server that falls
        // back to its default folder writes here and not in the real home.
        start.Environment["XDG_DATA_HOME"] = home.Path;
        // Port 0 lets the system pick a free port. The template comes last, so an option that ends
        // it is left without a value.
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "Pallory.Server.dll"), "--urls", "http://127.0.0.1:0", .. template])
            start.ArgumentList.Add(a.Replace("{folder}", home.File("meant"), StringComparison.Ordinal));
        using var server = System.Diagnostics.Process.Start(start)!;
        // Reading starts before the wait, so a long error text can't fill the pipe and block the
        // server.
        var error = server.StandardError.ReadToEndAsync();
        // A server still running after 30 seconds counts as started. It is then killed with its
        // children, so that it doesn't outlive the test.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await server.WaitForExitAsync(patience.Token);
        }
        catch (OperationCanceledException)
        {
            server.Kill(entireProcessTree: true);
            Assert.Fail("the server started");
        }
        // The process has ended by now, so the read finishes with the whole error text.
        return (server.ExitCode, await error);
    }
}
