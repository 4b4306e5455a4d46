/*
 * Runs the server's moderate commands as a child process and compares their exit code and text
 * with what the database and a running test server then show. A test starts a server or prepares a
 * database, calls ModerateAsync or ModerateWithDataHomeAsync, and checks the result. The two
 * processes meet only in the database, so feed checks after a command go through EventuallyAsync.
 * Exit code 0 means done, 1 an id that matches nothing, and 2 wrong usage or an unusable database.
 */
using System.Diagnostics;
using System.Net;
using Pallory.Server.Tests.Server.Infrastructure;
using static Pallory.Server.Tests.Server.Moderation.ModerationTests;

namespace Pallory.Server.Tests.Server.Moderation;

/// <summary>The moderate commands as a separate process against a running server's data folder.</summary>
public sealed class ModerateCommandTests
{
    /// <summary>
    /// Leaves the child's data home as inherited, so callers name their data themselves, with
    /// --data or a connection string.
    /// </summary>
    private static Task<(int Code, string Out, string Err)> ModerateAsync(params string[] args) => ModerateWithDataHomeAsync(null, args);

    /// <param name="dataHome">The user's data folder of the command (XDG_DATA_HOME), where its default data folder lies.</param>
    private static async Task<(int Code, string Out, string Err)> ModerateWithDataHomeAsync(string? dataHome, params string[] args)
    {
        // Redirected output and a changed environment both require UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dataHome is not null) start.Environment["XDG_DATA_HOME"] = dataHome;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Pallory.Server.dll"));
        start.ArgumentList.Add("moderate");
        // ArgumentList hands over each value as one argument without manual quoting, so even the
        // empty value after --data reaches the command.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both reads start before the wait: a child that fills a pipe nobody drains blocks on its
        // write and would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        return (p.ExitCode, await output, await error);
    }

    /// <summary>
    /// Polls up to 200 times with 50 ms between tries, about ten seconds plus the time of the
    /// condition itself. It returns false on running out, so the caller's assertion does the
    /// failing.
    /// </summary>
    private static async Task<bool> EventuallyAsync(Func<Task<bool>> condition)
    {
        for (var i = 0; i < 200; i++)
        {
            if (await condition()) return true;
            await Task.Delay(50);
        }
        return false;
    }

    [Fact]
    public async Task Reports_hide_restore_ban_and_unban_work_on_the_data_folder_of_a_running_server()
    {
        // With a threshold of 2, the two reporters below are enough to hide the post.
        await using var server = await TestServer.StartAsync(Provider.Sqlite, extraSettings: new Dictionary<string, string?> { ["Moderation:HideAfterReports"] = "2" });
        var (a, post) = await PosterAsync(server, "alice_a");
        var reporters = new[] { await server.NewDevice().SignedUpAsync(), await server.NewDevice().SignedUpAsync() };
        // Accounts younger than ten minutes of server time may not report, so the clock moves past
        // that age first.
        server.Clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(HttpStatusCode.OK, (await ReportAsync(reporters[0], post, "spam")).Status);
        Assert.Equal(HttpStatusCode.OK, (await ReportAsync(reporters[1], post, "inappropriate-name")).Status);
        // The viewer has reported nothing, so the post's absence comes from the threshold and not
        // from a reporter's own filter.
        var viewer = await server.NewDevice().SignedUpAsync();
        Assert.DoesNotContain(post, await FeedAsync(viewer));

        var data = new[] { "--data", server.DataFolder };
        var reports = await ModerateAsync(["reports", .. data]);
        Assert.True(reports.Code == 0, reports.Err);
        Assert.Contains($"post {post}  2 reports  hidden  name alice_a", reports.Out);
        // Spam was reported first but is expected second, so the reasons are not listed in order
        // of arrival.
        Assert.Contains("reasons: inappropriate-name 1, spam 1", reports.Out);

        var restore = await ModerateAsync(["restore", post, .. data]);
        Assert.Equal((0, $"Restored post {post}; closed 2 reports."), (restore.Code, restore.Out.Trim()));
        // The restore was written by another process, and the running server may serve its old
        // feed for a moment.
        Assert.True(await EventuallyAsync(async () => (await FeedAsync(viewer)).Contains(post)), "the running server kept its old feed");
        Assert.Equal("No open reports.", (await ModerateAsync(["reports", .. data])).Out.Trim());

        var hide = await ModerateAsync(["hide", post, .. data]);
        Assert.Equal((0, $"Hid post {post} from every feed."), (hide.Code, hide.Out.Trim()));
        Assert.True(await EventuallyAsync(async () => !(await FeedAsync(viewer)).Contains(post)));
        // The post has to be visible again before the ban, or its later absence from the feed
        // would prove nothing about the ban.
        Assert.Equal(0, (await ModerateAsync(["restore", post, .. data])).Code);

        var ban = await ModerateAsync(["ban", a.UserId, .. data]);
        Assert.True(ban.Code == 0, ban.Err);
        Assert.StartsWith($"Banned user {a.UserId} and 1 device ({a.DeviceId}); hid 1 post, revoked 1 sign-in.", ban.Out.Trim());
        Assert.True(await EventuallyAsync(async () => !(await FeedAsync(viewer)).Contains(post)));
        // The sign-in comes from a new device, so the refusal must follow from the user's ban and
        // not from the banned device.
        Assert.Equal("banned", (await server.NewDevice().SignInAsync(a.Email, "secret12")).Code);

        var unban = await ModerateAsync(["unban", a.UserId, .. data]);
        Assert.Equal((0, $"Lifted the ban of user {a.UserId}; 1 post is shown again."), (unban.Code, unban.Out.Trim()));
        Assert.True(await EventuallyAsync(async () => (await FeedAsync(viewer)).Contains(post)));
    }

    /// <summary>
    /// The first three words of a row are exit code, expected error text and command; params
    /// gathers whatever follows. A well-formed command whose id matches nothing exits with 1, a
    /// malformed one with 2.
    /// </summary>
    [Theory]
    [InlineData(1, "not-found", "hide", "AAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData(1, "not-found", "restore", "AAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData(1, "not-found", "ban", "nobody")]
    [InlineData(1, "not-banned", "unban", "nobody")]
    [InlineData(2, "needs an id", "hide")]
    [InlineData(2, "Unknown moderate command", "delete-everything")]
    public async Task Wrong_ids_and_wrong_usage_are_clear_errors_with_a_non_zero_exit(int code, string message, params string[] args)
    {
        await using var server = await TestServer.StartAsync(Provider.Sqlite);
        // The option follows the arguments directly, so for "hide" without an id the next word is
        // --data, which must not be taken for the id.
        var r = await ModerateAsync([.. args, "--data", server.DataFolder]);
        Assert.Equal(code, r.Code);
        Assert.Contains(message, r.Err);
    }

    /// <summary>
    /// What the configuration cannot read as an option it skips, and the command then ran on the default data folder, where
    /// a server started without --data keeps its database: the ban went to a database nobody named.
    /// </summary>
    [Theory]
    [InlineData("Unexpected argument", "ban", "{user}", "{elsewhere}")]
    [InlineData("Unexpected argument", "ban", "{user}", "--data")]
    [InlineData("Unexpected argument", "ban", "{user}", "-data", "{elsewhere}")]
    [InlineData("Unexpected argument", "ban", "{user}", "{user}", "--data", "{default}")]
    [InlineData("data must name a folder", "ban", "{user}", "--data", "")]
    public async Task An_argument_the_settings_would_skip_is_a_usage_error_and_changes_no_database(string message, params string[] template)
    {
        // This folder becomes the child's data home, which makes the test server's database the
        // default one. A command that wrongly fell back to the default would therefore ban a user
        // who exists, and the test would see it.
        var home = Directory.CreateTempSubdirectory("pallory-home-").FullName;
        try
        {
            // The server's folder is the command's default one: <data home>/Pallory/server.
            await using var server = await TestServer.StartAsync(Provider.Sqlite, folder: Path.Combine(home, "Pallory"));
            var a = await server.NewDevice().SignedUpAsync();
            // Attribute values must be constants, so the user id and the paths are filled in here;
            // "{elsewhere}" becomes the folder "meant" below home, which is not the server's.
            var args = template.Select(t => t.Replace("{user}", a.UserId, StringComparison.Ordinal)
                .Replace("{elsewhere}", Path.Combine(home, "meant"), StringComparison.Ordinal)
                .Replace("{default}", server.DataFolder, StringComparison.Ordinal)).ToArray();

            var r = await ModerateWithDataHomeAsync(home, args);
            Assert.True(r.Code == 2, r.Out + r.Err);
            Assert.Contains(message, r.Err);
            // A successful sign-in shows that the ban did not reach the default database.
            Assert.Equal(HttpStatusCode.OK, (await server.NewDevice().SignInAsync(a.Email, "secret12")).Status);
        }
        finally
        {
            // The server is declared inside the try block, so it is disposed before this deletion
            // removes its folder.
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public async Task A_folder_without_a_database_is_an_error_and_stays_empty()
    {
        // Only a name is made here; the folder is not created.
        var folder = Path.Combine(Path.GetTempPath(), "pallory-none-" + Guid.NewGuid().ToString("N")[..8]);
        var r = await ModerateAsync("reports", "--data", folder);
        Assert.Equal(2, r.Code);
        Assert.Contains("No database", r.Err);
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any());
    }

    /// <summary>
    /// A database the command cannot use is a settings error with its reason; one that is not there, or holds none of the
    /// server's tables, stays as it was: a mistyped name used to become a new database that had no reports.
    /// </summary>
    [Theory]
    [InlineData(Provider.Sqlite, "missing")]
    [InlineData(Provider.Sqlite, "empty")]
    [InlineData(Provider.Sqlite, "damaged")]
    [InlineData(Provider.Postgres, "missing")]
    [InlineData(Provider.Postgres, "empty")]
    [InlineData(Provider.Postgres, "unreachable")]
    public async Task A_database_that_is_missing_empty_or_unusable_is_a_settings_error_and_is_left_as_it_was(Provider provider, string state)
    {
        using var folder = new TempFolder("pallory-moderate-");
        var file = Path.Combine(folder.Path, "pallory.db");
        string[] args;
        // Lower-case letters and digits after a leading letter make a name PostgreSQL accepts
        // unquoted and stores unchanged, so the later comparison with datname matches.
        string database = "m_" + Guid.NewGuid().ToString("N")[..16];
        PostgresCluster? cluster = null;
        if (provider == Provider.Sqlite)
        {
            // SQLite accepts a zero-length file as a valid empty database, so this case opens
            // without error and is told apart only by its lack of tables.
            if (state == "empty") File.WriteAllBytes(file, []);
            if (state == "damaged") File.WriteAllText(file, "no database here");
            args = ["ban", "nobody", "--ConnectionStrings:Pallory", "Data Source=" + file];
        }
        else
        {
            cluster = await PostgresCluster.GetAsync();
            if (state == "empty") await PostgresAsync(cluster, "postgres", $"CREATE DATABASE {database}");
            // For "unreachable" nothing listens on the chosen port, and Timeout=3 limits the
            // connection attempt to three seconds.
            var connection = state == "unreachable" ? $"Host=127.0.0.1;Port={FreePort()};Username=postgres;Database={database};Timeout=3" : cluster.ConnectionString(database);
            args = ["ban", "nobody", "--Database:Provider", "postgres", "--ConnectionStrings:Pallory", connection];
        }

        var r = await ModerateAsync(args);
        // Code 2 rather than 1 shows that the command stopped at the database and did not get as
        // far as looking for the user "nobody".
        Assert.True(r.Code == 2, r.Out + r.Err);
        Assert.DoesNotContain("Unhandled exception", r.Err);
        Assert.DoesNotContain("   at ", r.Err);
        if (provider == Provider.Sqlite)
        {
            // The length stands for unchanged content: 0 bytes for the empty file, 16 for the
            // damaged one, whose text is plain ASCII.
            if (state == "missing") Assert.False(File.Exists(file));
            else Assert.Equal(state == "empty" ? 0 : "no database here".Length, new FileInfo(file).Length);
        }
        else if (state != "unreachable")
        {
            var exists = await PostgresAsync(cluster!, "postgres", $"SELECT COUNT(*) FROM pg_database WHERE datname = '{database}'");
            // COUNT(*) arrives as a boxed long, so the expected values must be long too.
            Assert.Equal(state == "empty" ? 1L : 0L, exists);
            if (state == "empty")
            {
                Assert.Equal(0L, await PostgresAsync(cluster!, database, "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = 'public'"));
                // A database cannot be dropped while a session is connected to it, so this runs
                // from the postgres database.
                await PostgresAsync(cluster!, "postgres", $"DROP DATABASE {database}");
            }
        }
    }

    /// <summary>
    /// Runs one statement on its own connection and returns the first column of the first row, or
    /// null for statements without rows such as CREATE DATABASE. Pooling is off so that no idle
    /// session stays on a database that is dropped afterwards.
    /// </summary>
    private static async Task<object?> PostgresAsync(PostgresCluster cluster, string database, string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(cluster.ConnectionString(database) + ";Pooling=false");
        await c.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand(sql, c);
        return await cmd.ExecuteScalarAsync();
    }

    /// <summary>
    /// Port 0 lets the system choose a free port; the listener is closed on return, so connections
    /// to that port find nobody.
    /// </summary>
    private static int FreePort()
    {
        using var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
