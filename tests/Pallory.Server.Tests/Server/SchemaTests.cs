/*
 * Starts test servers on SQLite and Postgres to check how the database schema is made, upgraded,
 * and finished after an interrupted start. The upgrade tests fill a database through a first
 * server, take it back to an older version with BackToVersionAsync, then start a second server on
 * the same database, clock and folder. KeepsTheAccountAndTakesEveryWriteAsync is the shared check
 * that old data is still there and new writes go through. DocumentFieldsTests needs no server: it
 * compares the row types with the collection schemas by reflection.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using System.Net;
using Pallory.Server.Tests.Server.Infrastructure;

namespace Pallory.Server.Tests.Server;

public sealed class SchemaTests
{
    [Fact]
    public async Task Two_servers_starting_at_once_on_an_empty_postgres_database_both_come_up_on_one_schema()
    {
        // A new name for each run, t_ and 16 hex digits, so the database has no tables yet when
        // the servers start.
        var database = "t_" + Guid.NewGuid().ToString("N")[..16];
        // Both starts are under way before either is awaited, so they can meet while making the
        // schema.
        var servers = await Task.WhenAll(TestServer.StartAsync(Provider.Postgres, sharedDatabase: database, onLoopback: true),
            TestServer.StartAsync(Provider.Postgres, sharedDatabase: database, onLoopback: true));
        try
        {
            var a = await servers[0].NewDevice().SignedUpAsync();
            // The token was issued by the first server and is used on the second, so the query
            // passes only when the second accepts it.
            var onOther = new ApiClient(servers[1].Http) { AccessToken = a.AccessToken };
            Assert.Equal(HttpStatusCode.OK, (await onOther.QueryAsync("users", ApiClient.Query(limit: 1))).Status);
        }
        finally
        {
            foreach (var s in servers) await s.DisposeAsync();
        }
    }
}

public sealed class SchemaUpgradeTests
{
    /// <summary>Undoes the later schema steps, newest first, so the database looks as an older server left it.</summary>
    internal static async Task BackToVersionAsync(TestServer server, int version)
    {
        await using var scope = server.Services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<Pallory.Server.Data.PalloryDbContext>();
        // The steps add up: version 2 drops the grant and referral tables and then the token
        // family column, while version 4 drops nothing.
        var undo = new List<string>();
        if (version < 4) undo.AddRange(new[] { "account_grants", "referral_credits" }.Select(t => "DROP TABLE \"" + t + "\""));
        // The index goes first, because SQLite refuses to drop a column that an index still uses.
        if (version < 3) undo.AddRange(["DROP INDEX \"IX_refresh_tokens_FamilyId\"", "ALTER TABLE \"refresh_tokens\" DROP COLUMN \"FamilyId\""]);
        if (version < 2) undo.AddRange(new[] { "reports", "blocks", "bans", "hidden_posts", "user_created" }.Select(t => "DROP TABLE \"" + t + "\""));
        foreach (var sql in undo) await db.Database.ExecuteSqlRawAsync(sql);
        // The interpolated version is sent as a parameter here. Without this update the database
        // would still record the newer version although its tables are gone.
        await db.Database.ExecuteSqlAsync($"UPDATE \"schema_info\" SET \"Version\" = {version}");
    }

    [Theory]
    [InlineData(Provider.Sqlite)]
    [InlineData(Provider.Postgres)]
    public async Task Refresh_tokens_from_before_token_families_keep_working_and_a_replay_still_ends_the_sign_in(Provider provider)
    {
        var first = await TestServer.StartAsync(provider);
        // Keeps the folder when this server is disposed, so the second start finds what the first
        // one left.
        first.KeepFolder = true;
        var a = await first.NewDevice().SignedUpAsync();
        var other = await first.NewDevice().SignInAsync(a.Email, "secret12");
        // Version 2 has no FamilyId column, so the tokens issued above lose their family and the
        // next start has to cope with rows that never had one.
        await BackToVersionAsync(first, 2);
        await first.DisposeAsync();

        await using var again = await TestServer.StartAsync(provider, sharedDatabase: first.Database, clock: first.Clock, folder: first.Folder);
        var client = new ApiClient(again.Http, a.DeviceKey);
        var rotated = await client.PostAsync("v1/accounts/refresh", new { refreshToken = a.RefreshToken });
        Assert.True(rotated.Status == HttpStatusCode.OK, rotated.Raw);
        Assert.Equal("unauthenticated", (await client.PostAsync("v1/accounts/refresh", new { refreshToken = a.RefreshToken })).Code);
        // The rotated token was not used before, yet it is refused, because replaying the old one
        // ended the whole sign-in. The order of the calls matters: the replay has to come before
        // this one.
        Assert.Equal("unauthenticated", (await client.PostAsync("v1/accounts/refresh", new { refreshToken = rotated.Body.GetProperty("refreshToken").GetString() })).Code);
        // The other sign-in from before is a family of its own and goes on.
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("v1/accounts/refresh", new { refreshToken = other.Body.GetProperty("refreshToken").GetString() })).Status);
        again.KeepFolder = false;
    }

    [Theory]
    [InlineData(Provider.Sqlite)]
    [InlineData(Provider.Postgres)]
    public async Task Accounts_from_before_remembered_grants_count_as_granted_so_a_re_added_document_earns_nothing(Provider provider)
    {
        var first = await TestServer.StartAsync(provider);
        first.KeepFolder = true;
        var owner = await first.NewDevice().SignedUpAsync();
        await owner.AddAccountAsync("owner");
        var a = await first.NewDevice().SignedUpAsync();
        // The referral code is the first three letters of the owner's name and the first four
        // characters of the owner's device id, so adding this account counts as a referral for the
        // owner.
        var id = await a.AddAccountAsync("friend", "own-" + owner.DeviceId[..4]);
        Assert.Equal(HttpStatusCode.NoContent, (await a.PatchAsync("accountsdata", id, new System.Text.Json.Nodes.JsonObject
        {
            ["OutOfTimePostings"] = new System.Text.Json.Nodes.JsonObject { ["$increment"] = -1 },
        })).Status);
        // Version 3 has neither account_grants nor referral_credits, so the upgrade has to work
        // out from the remaining data what was already granted.
        await BackToVersionAsync(first, 3);
        await first.DisposeAsync();

        await using var again = await TestServer.StartAsync(provider, sharedDatabase: first.Database, clock: first.Clock, folder: first.Folder);
        var back = new ApiClient(again.Http, a.DeviceKey) { AccessToken = a.AccessToken };
        Assert.Equal(HttpStatusCode.NoContent, (await back.DeleteAsync("accountsdata", id)).Status);
        var readded = await back.AddAsync("accountsdata", a.Account("friend", "own-" + owner.DeviceId[..4]));
        Assert.True(readded.Status == HttpStatusCode.Created, readded.Raw);
        Assert.Equal(5, readded.Body.GetProperty("fields").GetProperty("OutOfTimePostings").GetInt64());
        var ownerBack = new ApiClient(again.Http, owner.DeviceKey);
        await ownerBack.SignInAsync(owner.Email, "secret12");
        // The friend's account was added twice with the owner's code but counts once.
        Assert.Equal(1, (await ownerBack.MyAccountAsync()).GetProperty("fields").GetProperty("TotalReferrals").GetInt64());
        again.KeepFolder = false;
    }

    /// <summary>The account made before is there, and a post and a block (the newest tables) go through.</summary>
    internal static async Task KeepsTheAccountAndTakesEveryWriteAsync(TestServer again, ApiClient a)
    {
        var back = new ApiClient(again.Http, a.DeviceKey) { AccessToken = a.AccessToken };
        Assert.Single(await back.DocumentsAsync("accountsdata", ApiClient.Query([ApiClient.Eq("UserId", a.UserId)])));
        // The post comes from another user, who needs an account document before posting.
        var b = await (await again.NewDevice().SignedUpAsync()).WithAccountAsync();
        var post = await b.AddAsync("users", b.Post());
        var blocked = await back.PostAsync("v1/blocks", new { postId = post.Body.GetProperty("id").GetString() });
        Assert.True(blocked.Status == HttpStatusCode.OK, blocked.Raw);
    }

    [Theory]
    [InlineData(Provider.Sqlite)]
    [InlineData(Provider.Postgres)]
    public async Task A_database_from_before_the_moderation_tables_gets_them_at_start_and_keeps_its_data(Provider provider)
    {
        var first = await TestServer.StartAsync(provider);
        first.KeepFolder = true;
        var a = await first.NewDevice().SignedUpAsync();
        await a.AddAccountAsync();
        // Back to the first schema version: no moderation tables.
        await BackToVersionAsync(first, 1);
        await first.DisposeAsync();

        await using var again = await TestServer.StartAsync(provider, sharedDatabase: first.Database, clock: first.Clock, folder: first.Folder);
        await SchemaUpgradeTests.KeepsTheAccountAndTakesEveryWriteAsync(again, a);
        again.KeepFolder = false;
    }
}

/// <summary>The tables are made from the row types, the documents read and written by the schema: they must agree.</summary>
public sealed class DocumentFieldsTests
{
    public static TheoryData<string> Collections => new() { "users", "accountsdata" };

    [Theory]
    [MemberData(nameof(Collections))]
    public void The_row_type_of_a_collection_has_exactly_its_schema_fields_in_order_and_type(string collection)
    {
        var schema = Pallory.Server.Documents.CollectionSchema.ByName(collection)!;
        // Whatever is not users is compared with AccountRow, so a name added to Collections needs
        // a case here too.
        var row = collection == "users" ? typeof(Pallory.Server.Data.PostRow) : typeof(Pallory.Server.Data.AccountRow);
        // GetProperties promises no order, so the properties are sorted by metadata token, which
        // follows their declaration. Seq and Id belong to the rows only and are not among the
        // schema's fields.
        var columns = row.GetProperties()
            .Where(p => p.Name is not ("Seq" or "Id"))
            .OrderBy(p => p.MetadataToken)
            .Select(p => (p.Name, Type: TypeOf(p)));
        Assert.Equal(schema.Fields.Select(f => (f.Name, Type: f.Type.ToString())), columns);
    }

    /// <summary>
    /// Gives the schema's name for a property's type. The bool case is needed because the .NET name
    /// is Boolean and not Bool. A nullable value type such as long? would fall to the last case and
    /// come out as Nullable`1.
    /// </summary>
    private static string TypeOf(System.Reflection.PropertyInfo p) => p.PropertyType switch
    {
        var t when t == typeof(string) => "String",
        var t when t == typeof(int) => "Int32",
        var t when t == typeof(long) => "Int64",
        var t when t == typeof(bool) => "Bool",
        var t => t.Name,
    };
}

public sealed class InterruptedSchemaSetupTests
{
    /// <summary>
    /// The statements are quoted on SQLite and unquoted on Postgres, so each row uses its
    /// provider's spelling. The last row of each provider stops just before the version is written,
    /// when the tables are already made.
    /// </summary>
    [Theory]
    [InlineData(Provider.Sqlite, "CREATE TABLE \"AspNetUsers\"")]
    [InlineData(Provider.Sqlite, "CREATE TABLE \"refresh_tokens\"")]
    [InlineData(Provider.Sqlite, "INSERT INTO \"schema_info\"")]
    [InlineData(Provider.Postgres, "CREATE TABLE refresh_tokens")]
    [InlineData(Provider.Postgres, "INSERT INTO schema_info")]
    public async Task A_first_start_stopped_while_it_made_the_schema_leaves_a_database_the_next_start_finishes(Provider provider, string stopBefore)
    {
        using var folder = new TempFolder("pallory-first-start-");
        var database = "t_" + Guid.NewGuid().ToString("N")[..16];
        var stop = new StopAtCommand(stopBefore);
        await Assert.ThrowsAnyAsync<Exception>(() => TestServer.StartAsync(provider, sharedDatabase: database, folder: folder.Path,
            configureServices: s => s.AddSingleton<Microsoft.EntityFrameworkCore.Diagnostics.IInterceptor>(stop)));
        // Pooled connections can keep the SQLite file open after the failed start. Clearing the
        // pools closes them before the next server opens the same file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        await using var again = await TestServer.StartAsync(provider, sharedDatabase: database, folder: folder.Path);
        again.KeepFolder = true; // the test's own folder goes with it
        var a = await again.NewDevice().SignedUpAsync();
        await a.AddAccountAsync();
        await SchemaUpgradeTests.KeepsTheAccountAndTakesEveryWriteAsync(again, a);
    }

    /// <summary>
    /// Version 4 drops nothing and so covers complete tables whose version was not written.
    /// </summary>
    [Theory]
    [InlineData(Provider.Sqlite, 1)]
    [InlineData(Provider.Sqlite, 2)]
    [InlineData(Provider.Sqlite, 3)]
    [InlineData(Provider.Sqlite, 4)]
    [InlineData(Provider.Postgres, 2)]
    public async Task Tables_of_an_older_server_stopped_before_it_wrote_their_version_are_upgraded_from_that_version(Provider provider, int version)
    {
        var first = await TestServer.StartAsync(provider);
        first.KeepFolder = true;
        var a = await first.NewDevice().SignedUpAsync();
        await a.AddAccountAsync();
        await SchemaUpgradeTests.BackToVersionAsync(first, version);
        // With no row in schema_info, the next start can tell the version only from the tables and
        // columns it finds.
        await using (var scope = first.Services.CreateAsyncScope())
            await scope.ServiceProvider.GetRequiredService<Pallory.Server.Data.PalloryDbContext>().Database.ExecuteSqlRawAsync("DELETE FROM \"schema_info\"");
        await first.DisposeAsync();

        await using var again = await TestServer.StartAsync(provider, sharedDatabase: first.Database, clock: first.Clock, folder: first.Folder);
        await SchemaUpgradeTests.KeepsTheAccountAndTakesEveryWriteAsync(again, a);
        again.KeepFolder = false;
    }
}
