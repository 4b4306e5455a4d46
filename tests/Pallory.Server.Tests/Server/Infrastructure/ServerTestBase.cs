namespace Pallory.Server.Tests.Server.Infrastructure;

/// <summary>
/// Base of the tests that run against the real server: each test gets a fresh server and database
/// of the provider its concrete class names, so the same tests run on SQLite and on PostgreSQL.
/// </summary>
public abstract class ServerTestBase(Provider provider) : IAsyncLifetime
{
    private TestServer? _server;

    protected Provider Provider { get; } = provider;

    internal TestServer Server => _server ?? throw new InvalidOperationException("The server has not started.");

    protected virtual int AccountRequestsPerMinute => 100_000;

    /// <summary>True for tests that need the real socket server (Kestrel) rather than the in-memory test host.</summary>
    protected virtual bool OnLoopback => false;

    /// <summary>Changes to the server's services for the tests of one class.</summary>
    protected virtual void ConfigureServices(Microsoft.Extensions.DependencyInjection.IServiceCollection services) { }

    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(Provider, AccountRequestsPerMinute, onLoopback: OnLoopback, configureServices: ConfigureServices);

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
    }

    internal Task<ApiClient> NewUserAsync(string? email = null) => Server.NewDevice().SignedUpAsync(email);

    /// <summary>A signed-up user with its account document, ready to post.</summary>
    internal async Task<ApiClient> NewPosterAsync() => await (await NewUserAsync()).WithAccountAsync();
}
