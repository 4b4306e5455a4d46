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
        var database = "t_" + Guid.NewGuid().ToString("N")[..16];
        var servers = await Task.WhenAll(TestServer.StartAsync(Provider.Postgres, sharedDatabase: database, onLoopback: true),
            TestServer.StartAsync(Provider.Postgres, sharedDatabase: database, onLoopback: true));
        try
        {
            var a = await servers[0].NewDevice().SignedUpAsync();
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
        await using (var scope = first.Services.CreateAsyncScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<Pallory.Server.Data.PalloryDbContext>();
            foreach (var drop in new[] { "DROP TABLE \"reports\"", "DROP TABLE \"blocks\"", "DROP TABLE \"bans\"", "DROP TABLE \"hidden_posts\"", "DROP TABLE \"user_created\"" })
                await db.Database.ExecuteSqlRawAsync(drop);
            await db.Database.ExecuteSqlRawAsync("UPDATE \"schema_info\" SET \"Version\" = 1");
        }
        await first.DisposeAsync();

        await using var again = await TestServer.StartAsync(provider, sharedDatabase: first.Database, clock: first.Clock, folder: first.Folder);
        var back = new ApiClient(again.Http, a.DeviceKey) { AccessToken = a.AccessToken };
        Assert.Single(await back.DocumentsAsync("accountsdata", ApiClient.Query([ApiClient.Eq("UserId", a.UserId)])));
        var b = await again.NewDevice().SignedUpAsync();
        var post = await b.AddAsync("users", b.Post());
        var blocked = await back.PostAsync("v1/blocks", new { postId = post.Body.GetProperty("id").GetString() });
        Assert.True(blocked.Status == HttpStatusCode.OK, blocked.Raw);
        again.KeepFolder = false;
    }
}
