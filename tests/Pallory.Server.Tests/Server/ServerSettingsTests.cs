using Microsoft.Extensions.Configuration;
using Pallory.Server.Accounts;
using Pallory.Server.Hosting;

namespace Pallory.Server.Tests.Server;

public sealed class ServerSettingsTests
{
    private static ServerSettings From(params string[] args) => ServerSettings.FromConfiguration(new ConfigurationBuilder().AddCommandLine(args).Build());

    [Fact]
    public void By_default_the_server_keeps_a_sqlite_file_in_its_data_folder()
    {
        var s = From("--data", "/tmp/pallory-settings-test");
        Assert.Equal(DatabaseProvider.Sqlite, s.Provider);
        Assert.Equal("/tmp/pallory-settings-test", s.DataFolder);
        Assert.Contains("/tmp/pallory-settings-test/pallory.db", s.ConnectionString);
        Assert.EndsWith(Path.Combine("Pallory", "server"), From().DataFolder);
    }

    [Fact]
    public void The_provider_and_connection_string_settings_switch_to_postgres()
    {
        var s = From("--Database:Provider", "postgres", "--ConnectionStrings:Pallory", "Host=db;Database=pallory");
        Assert.Equal(DatabaseProvider.Postgres, s.Provider);
        Assert.Equal("Host=db;Database=pallory", s.ConnectionString);
        Assert.Throws<InvalidOperationException>(() => From("--Database:Provider", "postgres"));
        Assert.Throws<InvalidOperationException>(() => From("--Database:Provider", "oracle"));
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
            Assert.Throws<InvalidOperationException>(() => new SigningKey(With("not base64!")));
            Assert.Throws<InvalidOperationException>(() => new SigningKey(With(Convert.ToBase64String(new byte[16]))));
            Assert.Equal(32, new SigningKey(With(Convert.ToBase64String(new byte[32]))).Key.Key.Length);
            Assert.False(File.Exists(Path.Combine(folder, SigningKey.FileName)));

            var generated = new SigningKey(With(null)).Key.Key;
            var path = Path.Combine(folder, SigningKey.FileName);
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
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
}
