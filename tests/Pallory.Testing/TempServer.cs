using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Testing;
using Microsoft.Extensions.Time.Testing;
using Pallory.Server.Hosting;

namespace Pallory.Testing;

public enum Provider { Sqlite, Postgres }

public sealed class TempServerOptions
{
    public Provider Provider { get; init; } = Provider.Sqlite;

    /// <summary>
    /// True: real Kestrel on a free loopback port, for clients that open their own connections (the SDK, raw
    /// sockets) and for several servers side by side. False: in memory through the test host, no port at all.
    /// </summary>
    public bool OnLoopback { get; init; } = true;

    /// <summary>The server's clock; by default a <see cref="FakeTimeProvider"/> standing at the real current time.</summary>
    public FakeTimeProvider? Clock { get; init; }

    /// <summary>The machine's clock instead, for clients that run in real time beside the server (a whole app).</summary>
    public bool SystemClock { get; init; }

    public int AccountRequestsPerMinute { get; init; } = 100_000;

    /// <summary>On PostgreSQL: the database of another server, to run a second server on the same data.</summary>
    public string? SharedDatabase { get; init; }

    /// <summary>The start of the temp folder's name, so a folder left behind tells whose it was.</summary>
    public string FolderPrefix { get; init; } = "pallory-srv-";

    /// <summary>The folder of a server that stopped, to start again on its data; null makes a new folder.</summary>
    public string? Folder { get; init; }

    /// <summary>Settings on top of the test defaults, as the command line or environment would give them.</summary>
    public IReadOnlyDictionary<string, string?>? Settings { get; init; }

    /// <summary>Extra services, e.g. an EF interceptor that injects a failure.</summary>
    public Action<IServiceCollection>? ConfigureServices { get; init; }
}

/// <summary>
/// The real server, started in this process on SQLite in a temp folder of its own or on a fresh PostgreSQL
/// database of the shared test cluster, with every log line recorded. "server" inside <see cref="Folder"/> holds
/// its data; the rest of the folder is free for the clients of the test. Disposing stops it and removes the folder.
/// </summary>
public sealed class TempServer : IAsyncDisposable
{
    // Servers sharing one database must sign with one key, as a deployment would.
    private static readonly string SharedSigningKey =
        Convert.ToBase64String(Encoding.UTF8.GetBytes("test-signing-key-shared-by-all-test-servers-0123456789"));

    private readonly WebApplication _app;
    private readonly FakeTimeProvider? _clock;

    private TempServer(WebApplication app, string folder, Uri address, HttpClient http, FakeTimeProvider? clock, FakeLogCollector logs, string? database)
    {
        _app = app;
        Folder = folder;
        Address = address;
        Http = http;
        _clock = clock;
        Logs = logs;
        Database = database;
    }

    public string Folder { get; }
    public string DataFolder => Path.Combine(Folder, "server");
    public Uri Address { get; }

    /// <summary>A client of this server, its base address set.</summary>
    public HttpClient Http { get; }

    /// <summary>The server's clock; it moves only when the test moves it.</summary>
    public FakeTimeProvider Clock => _clock ?? throw new InvalidOperationException("This server runs on the machine's clock.");
    public FakeLogCollector Logs { get; }

    /// <summary>The PostgreSQL database name, to start a second server on the same data.</summary>
    public string? Database { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>On SQLite and loopback, as the app embeds it; <paramref name="clock"/> moves its time.</summary>
    public static Task<TempServer> StartAsync(string prefix, FakeTimeProvider? clock = null, int accountRequestsPerMinute = 100_000) =>
        StartAsync(new TempServerOptions { FolderPrefix = prefix, Clock = clock, AccountRequestsPerMinute = accountRequestsPerMinute });

    public static async Task<TempServer> StartAsync(TempServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var folder = options.Folder ?? Directory.CreateTempSubdirectory(options.FolderPrefix).FullName;
        var settings = new Dictionary<string, string?>
        {
            ["urls"] = "http://127.0.0.1:0",
            ["data"] = Path.Combine(folder, "server"),
            ["Database:Provider"] = "sqlite",
            ["ConnectionStrings:Pallory"] = null,
            ["RateLimits:AccountRequestsPerMinute"] = options.AccountRequestsPerMinute.ToString(CultureInfo.InvariantCulture),
            ["Logging:LogLevel:Default"] = "Trace",
        };
        string? database = null;
        if (options.Provider == Provider.Postgres)
        {
            var cluster = await PostgresCluster.GetAsync();
            database = options.SharedDatabase ?? "t_" + Guid.NewGuid().ToString("N")[..16];
            settings["Database:Provider"] = "postgres";
            settings["ConnectionStrings:Pallory"] = cluster.ConnectionString(database);
            settings["Jwt:SigningKey"] = SharedSigningKey;
        }

        foreach (var (key, value) in options.Settings ?? new Dictionary<string, string?>()) settings[key] = value;
        var clock = options.SystemClock ? null : options.Clock ?? new FakeTimeProvider(DateTimeOffset.UtcNow);
        var logs = new FakeLogCollector();
        var app = ServerApp.Build([], settings, clock ?? TimeProvider.System, new FakeLoggerProvider(logs), host =>
        {
            if (!options.OnLoopback) host.UseTestServer();
            if (options.ConfigureServices is { } configure) host.ConfigureServices(configure);
        });
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        Uri address;
        HttpClient http;
        if (options.OnLoopback)
        {
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            address = new Uri(bound.TrimEnd('/') + "/");
            http = new HttpClient { BaseAddress = address };
        }
        else
        {
            var server = app.GetTestServer();
            address = server.BaseAddress;
            http = server.CreateClient();
        }
        http.Timeout = TimeSpan.FromSeconds(60);
        return new TempServer(app, folder, address, http, clock, logs, database);
    }

    /// <summary>Fills an empty feed with sample posts of strangers (each its own user and device), as the demo feed does.</summary>
    public Task<int> SeedPostsAsync(int count) =>
        Services.GetRequiredService<Pallory.Server.Documents.DocumentStore>()
            .SeedPostsIfEmptyAsync(Pallory.Server.Documents.DemoPosts.Create(count, Clock.GetUtcNow()));

    /// <summary>Bans a user as the moderator's command does.</summary>
    public Task BanAsync(string userId) =>
        Services.GetRequiredService<Pallory.Server.Moderation.ModerationStore>().BanAsync(userId, CancellationToken.None);

    /// <summary>Leave the folder behind when stopping, for a server started again on it.</summary>
    public bool KeepFolder { get; set; }

    private bool _disposed;

    public async ValueTask DisposeAsync()
    {
        if (_disposed) return; // a test that restarts its server stops the first one itself
        _disposed = true;
        Http.Dispose();
        try { await _app.StopAsync(); }
        finally { await _app.DisposeAsync(); }
        SqliteConnection.ClearAllPools();
        if (KeepFolder) return;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // SQLite may still hold the file for a moment; a temp folder left behind is harmless.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
