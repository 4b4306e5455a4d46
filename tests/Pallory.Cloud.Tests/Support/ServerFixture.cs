namespace Pallory.Cloud.Tests.Support;

/// <summary>One real server (SQLite in a temp folder) shared by the collection; every test makes its own accounts.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private TempServer? _server;

    public Uri Address => _server!.Address;

    public async Task InitializeAsync() => _server = await TempServer.StartAsync("pallory-cloud-server-");

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
    }
}

[CollectionDefinition(Name)]
public sealed class CloudCollection : ICollectionFixture<ServerFixture>
{
    // Tests in here use the process-wide default instances of CloudApp, so they never run in parallel.
    public const string Name = "Cloud defaults";
}
