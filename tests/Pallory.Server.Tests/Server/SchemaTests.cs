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
