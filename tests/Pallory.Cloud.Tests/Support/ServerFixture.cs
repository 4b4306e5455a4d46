using Pallory.Server;

namespace Pallory.Cloud.Tests.Support;

/// <summary>One real server (SQLite in a temp folder) shared by the collection; every test makes its own accounts.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pallory-cloud-server-" + Guid.NewGuid().ToString("N"));
    private EmbeddedServer? _server;

    public Uri Address => _server!.Address;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = _folder, AccountRequestsPerMinute = 100_000 });
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class CloudCollection : ICollectionFixture<ServerFixture>
{
    // Tests in here use the process-wide default instances of CloudApp, so they never run in parallel.
    public const string Name = "Cloud defaults";
}
