/*
 * Runs the whole server in the calling process by passing `ServerApp.Build` a fixed set of
 * configuration overrides. `StartAsync` builds and starts the app, then reads the bound address
 * and only then creates the instance, so a caller holds one only after a successful start. Seeding
 * uses that app's own `DocumentStore`, and disposal stops the app.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging.Abstractions;
using Pallory.Server.Documents;
using Pallory.Server.Hosting;

namespace Pallory.Server;

public sealed class EmbeddedServerOptions
{
    public required string DataFolder { get; init; }
    public TimeProvider? Clock { get; init; }
    public ILoggerProvider? LoggerProvider { get; init; }
    /// <summary>
    /// Permits per client address in each one-minute window; the admin calls get a separate window
    /// of the same size.
    /// </summary>
    public int AccountRequestsPerMinute { get; init; } = 60;
}

/// <summary>The server inside the app's own process: 127.0.0.1 on a free port, SQLite in the given folder.</summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    /// <summary>
    /// The clock the server runs on, kept so that demo posts are dated by the same time.
    /// </summary>
    private readonly TimeProvider _clock;

    private EmbeddedServer(WebApplication app, TimeProvider clock, Uri address)
    {
        _app = app;
        _clock = clock;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<EmbeddedServer> StartAsync(EmbeddedServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrWhiteSpace(options.DataFolder);
        var clock = options.Clock ?? TimeProvider.System;
        // These overrides are added after the other configuration sources and win over them; the
        // null entry hides a connection string set elsewhere.
        var app = ServerApp.Build([], new Dictionary<string, string?>
        {
            ["urls"] = "http://127.0.0.1:0",
            ["data"] = Path.GetFullPath(options.DataFolder),
            ["Database:Provider"] = "sqlite",
            ["ConnectionStrings:Pallory"] = null,
            ["RateLimits:AccountRequestsPerMinute"] = options.AccountRequestsPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }, clock, options.LoggerProvider ?? NullLoggerProvider.Instance, embedded: true);
        // A failed start leaves no instance to dispose, so the app is released here before the
        // error goes on.
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServer(app, clock, new Uri(address.TrimEnd('/') + "/"));
    }

    /// <summary>Fills an empty feed with sample posts: both genders, every reason, spread over the last days.</summary>
    public Task SeedDemoPostsAsync(int count = 36) =>
        _app.Services.GetRequiredService<DocumentStore>().SeedPostsIfEmptyAsync(DemoPosts.Create(count, _clock.GetUtcNow()));

    public async ValueTask DisposeAsync()
    {
        // The app is disposed even when stopping throws.
        try { await _app.StopAsync(); }
        finally { await _app.DisposeAsync(); }
    }
}
