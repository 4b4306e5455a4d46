/*
 * Starts the embedded server on real folders and checks what it makes of them: an empty one, one
 * from an earlier run, one with a damaged signing key and one with an unusable database file. The
 * tests follow one path: start a server, sign a user up, dispose the server, change the files,
 * start again on the same folder. A damaged key is replaced and the start goes on, while a bad
 * database file stops the start and must stay as it was. SQLite's connection pool is shared by the
 * whole process and can hold files open after a server is gone, so it is cleared before files are
 * tampered with, compared or removed.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Testing;
using Microsoft.Extensions.Time.Testing;
using Pallory.Server.Tests.Server.Infrastructure;

namespace Pallory.Server.Tests.Server;

public sealed class EmbeddedServerTests
{
    [Fact]
    public async Task Starts_on_loopback_keeps_its_data_and_key_in_the_folder_and_seeds_an_empty_feed_once()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pallory-emb-" + Guid.NewGuid().ToString("N")[..12]);
        // This clock moves only when it is advanced, which no line here does, so the seeded times
        // can be compared with it without any tolerance.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        try
        {
            string email;
            // The block ends the first server before the key is read and the folder is used again,
            // so the second start is a true restart.
            await using (var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder, Clock = clock }))
            {
                Assert.Equal("127.0.0.1", server.Address.Host);
                Assert.True(server.Address.Port > 0);
                using var http = new HttpClient { BaseAddress = server.Address };
                var a = await new ApiClient(http).SignedUpAsync();
                email = a.Email;

                await server.SeedDemoPostsAsync();
                await server.SeedDemoPostsAsync(); // not again: the feed is no longer empty
                var posts = await a.DocumentsAsync("users", ApiClient.Query(orderBy: "PubliShedTime", limit: 100));
                // The count is taken after both seeding calls, so it also shows that the second
                // one added nothing.
                Assert.Equal(36, posts.Count);
                var fields = posts.Select(p => p.GetProperty("fields")).ToList();
                // The demo feed must hold both gender types and all four reasons; sorting the
                // distinct values makes the comparison independent of post order.
                Assert.Equal(new long[] { 1, 2 }, fields.Select(f => f.GetProperty("GenderType").GetInt64()).Distinct().Order());
                Assert.Equal(new long[] { 0, 1, 2, 3 }, fields.Select(f => f.GetProperty("Reason").GetInt64()).Distinct().Order());
                Assert.Contains(fields, f => !f.GetProperty("IsPro").GetBoolean());
                var times = fields.Select(f => f.GetProperty("PubliShedTime").GetInt64()).ToList();
                // The feed is newest first, so the first time is the latest and the last one the
                // earliest. The next two checks hold them between four days ago and now, with no
                // post from the future.
                Assert.Equal(times.OrderDescending(), times);
                Assert.True(DateTime.FromFileTimeUtc(times[0]) <= clock.GetUtcNow().UtcDateTime);
                Assert.True(DateTime.FromFileTimeUtc(times[^1]) >= clock.GetUtcNow().UtcDateTime.AddDays(-4));
            }

            var key = Path.Combine(folder, "jwt-signing.key");
            Assert.True(File.Exists(key));
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
            var keyText = await File.ReadAllTextAsync(key);
            // Nothing protects data with the framework's key ring, so a start neither reads nor makes one.
            Assert.False(Directory.Exists(Path.Combine(folder, "keys")));

            // A restart finds the same accounts and the same key.
            await using (var again = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder }))
            {
                using var http = new HttpClient { BaseAddress = again.Address };
                var r = await new ApiClient(http).SignInAsync(email, "secret12");
                Assert.Equal(HttpStatusCode.OK, r.Status);
                using var health = await http.GetAsync("healthz");
                Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            }
            // The text is compared, not just the file's presence: a key made anew at the restart
            // would invalidate the access tokens already handed out.
            Assert.Equal(keyText, await File.ReadAllTextAsync(key));
        }
        finally
        {
            // Pooled connections keep the database file open, which on Windows prevents the folder
            // from being deleted. A deletion that fails with an I/O error is ignored, so cleaning
            // up does not hide the test's own result.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("cut to nothing")]
    [InlineData("random bytes")]
    [InlineData("not base64")]
    [InlineData("too short")]
    [InlineData("a folder")]
    public async Task A_damaged_key_of_its_own_is_moved_aside_and_replaced_at_start_and_sessions_go_on_by_refreshing(string damage)
    {
        using var folder = new TempFolder("pallory-emb-");
        var key = Path.Combine(folder.Path, "jwt-signing.key");
        try
        {
            // Declared outside the block because its tokens and device key are used after the
            // first server is gone.
            ApiClient before;
            await using (var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder.Path }))
                before = await new ApiClient(new HttpClient { BaseAddress = server.Address }).SignedUpAsync();

            // The path has to be free for the last case: a directory can't be created where a file
            // of that name exists.
            File.Delete(key);
            switch (damage)
            {
                case "cut to nothing": File.WriteAllBytes(key, []); break;
                case "random bytes": File.WriteAllBytes(key, System.Security.Cryptography.RandomNumberGenerator.GetBytes(64)); break;
                case "not base64": File.WriteAllText(key, "this is not a key!"); break;
                // Valid base64, but of 16 bytes, so decoding succeeds and the length has to be
                // checked as well. The replacement must have at least 32.
                case "too short": File.WriteAllText(key, Convert.ToBase64String(new byte[16])); break;
                case "a folder": Directory.CreateDirectory(key); break;
            }
            var log = new FakeLogCollector();
            await using var again = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder.Path, LoggerProvider = new FakeLoggerProvider(log) });

            // Replaced during the start, before any request.
            Assert.True(Convert.FromBase64String(await File.ReadAllTextAsync(key)).Length >= 32);
            var aside = key + ".corrupt";
            // What was found is moved, not rewritten: a folder in the key's place is still a
            // folder under the new name.
            Assert.True(damage == "a folder" ? Directory.Exists(aside) : File.Exists(aside), damage);
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
                // The mask keeps the group and other bits and drops the owner's. A file with mode
                // 600 and a folder with mode 700 both give zero, so one check serves both kinds.
                Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(aside) & (UnixFileMode)0b000_111_111);
            }
            Assert.Contains(log.GetSnapshot(), r => r.Level == LogLevel.Warning && r.Message.Contains("signing key file", StringComparison.Ordinal)
                && r.Message.Contains(aside, StringComparison.Ordinal));

            using var http = new HttpClient { BaseAddress = again.Address };
            // The new client takes over the earlier device key and access token, as an app does
            // that was running while the server restarted.
            var client = new ApiClient(http, before.DeviceKey) { AccessToken = before.AccessToken };
            // The old access token was signed with the lost key and is refused. The refresh token
            // does not depend on that key, so it still buys a new session and the user need not
            // sign in again.
            Assert.Equal(HttpStatusCode.Unauthorized, (await client.QueryAsync("users", ApiClient.Query(limit: 1))).Status);
            var refreshed = await client.PostAsync("v1/accounts/refresh", new { refreshToken = before.RefreshToken });
            Assert.Equal(HttpStatusCode.OK, refreshed.Status);
            client.TakeSession(refreshed);
            Assert.Equal(HttpStatusCode.OK, (await client.QueryAsync("users", ApiClient.Query(limit: 1))).Status);
            Assert.Equal(HttpStatusCode.OK, (await new ApiClient(http).SignInAsync(before.Email, "secret12")).Status);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }
}

/// <summary>A database file the server cannot use stops its start with the reason, and is left as it is for whoever can mend it.</summary>
public sealed class UnusableDatabaseFileTests
{
    /// <summary>
    /// Hands back a folder whose server has already stopped. The caller owns the folder and must
    /// dispose it.
    /// </summary>
    private static async Task<(TempFolder Folder, string Email)> FolderWithAnAccountAsync()
    {
        var folder = new TempFolder("pallory-emb-db-");
        string email;
        await using (var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder.Path }))
        {
            using var http = new HttpClient { BaseAddress = server.Address };
            email = (await new ApiClient(http).SignedUpAsync()).Email;
        }
        // Pooled connections would serve the next start with the file as they opened it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        return (folder, email);
    }

    /// <summary>
    /// Proves that the database is usable and still has the account, which an unchanged file alone
    /// would not show.
    /// </summary>
    private static async Task SignsInAgainAsync(string folder, string email)
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        await using var again = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder });
        using var http = new HttpClient { BaseAddress = again.Address };
        Assert.Equal(HttpStatusCode.OK, (await new ApiClient(http).SignInAsync(email, "secret12")).Status);
    }

    [Fact]
    public async Task A_folder_where_the_database_file_belongs_is_named_as_the_reason_and_left_as_it_is()
    {
        using var folder = new TempFolder("pallory-emb-db-");
        var db = Path.Combine(folder.Path, "pallory.db");
        // The inner folder serves as a marker: it would be gone if the start had deleted or
        // replaced the folder to make room for a database.
        Directory.CreateDirectory(Path.Combine(db, "inside"));

        var e = await Assert.ThrowsAnyAsync<Exception>(() => EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder.Path }));
        Assert.Contains($"{db} is a folder", e.Message, StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(db, "inside")));
    }

    [Theory]
    [InlineData("no database")]
    [InlineData("cut short")]
    [InlineData("header overwritten")]
    public async Task A_damaged_database_file_is_named_in_the_reason_and_left_as_it_is(string damage)
    {
        var (folder, _) = await FolderWithAnAccountAsync();
        // The helper leaves disposal to its caller; this local exists so that the folder is
        // removed when the test ends.
        using var _ = folder;
        var db = Path.Combine(folder.Path, "pallory.db");
        var bytes = await File.ReadAllBytesAsync(db);
        // The three cases damage different things: text of 8192 letters that never was a database,
        // a genuine file cut to half its length, and one of full length whose first 100 bytes,
        // SQLite's header, are zeroed.
        byte[] damaged = damage switch
        {
            "no database" => System.Text.Encoding.UTF8.GetBytes(new string('x', 8192)),
            "cut short" => bytes[..(bytes.Length / 2)],
            _ => [.. new byte[100], .. bytes[100..]],
        };
        await File.WriteAllBytesAsync(db, damaged);

        var e = await Assert.ThrowsAnyAsync<Exception>(() => EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder.Path }));
        Assert.Contains($"{db} is damaged or is no database", e.Message, StringComparison.Ordinal);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Assert.Equal(damaged, await File.ReadAllBytesAsync(db));
        // Exactly two entries may remain: no -wal or -shm file from the failed start, and no copy
        // moved aside as is done with a damaged key.
        Assert.Equal(["jwt-signing.key", "pallory.db"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [ImmutableFileTheory]
    [InlineData("")]
    [InlineData("-wal")] // left behind by a run that was stopped, as another user's
    [InlineData("-shm")]
    public async Task A_database_file_that_cannot_be_written_stops_the_start_instead_of_failing_every_request_after_it(string suffix)
    {
        var (folder, email) = await FolderWithAnAccountAsync();
        using var _ = folder;
        var db = Path.Combine(folder.Path, "pallory.db");
        var held = db + suffix;
        if (OperatingSystem.IsWindows()) return; // the skip reason already says Linux
        // The side files are normally gone after a clean stop, so an empty one is made to have
        // something to hold.
        if (!File.Exists(held)) File.WriteAllBytes(held, []);
        // Gives the file its usual mode, so that the immutable hold is what prevents writing, and
        // not the permissions.
        File.SetUnixFileMode(held, UnixFileMode.UserRead | UnixFileMode.UserWrite); // as the server leaves them
        var before = await File.ReadAllBytesAsync(db);
        // The hold has to end before the last step, which starts a server on the same files and
        // needs to write them.
        using (ImmutableFile.Hold(held))
        {
            var e = await Assert.ThrowsAnyAsync<Exception>(() => EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = folder.Path }));
            // The message names the database file in each case, even when it is a side file that
            // is held.
            Assert.Contains($"{db} cannot be written", e.Message, StringComparison.Ordinal);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
        // Compared before the next start, which may itself change the file.
        Assert.Equal(before, await File.ReadAllBytesAsync(db));
        await SignsInAgainAsync(folder.Path, email);
    }
}
