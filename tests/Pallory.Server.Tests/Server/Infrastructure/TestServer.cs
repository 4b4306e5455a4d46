using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Pallory.Server.Hosting;

namespace Pallory.Server.Tests.Server.Infrastructure;

public enum Provider { Sqlite, Postgres }

/// <summary>The real server over real HTTP on loopback, on SQLite in a temp folder or on a fresh PostgreSQL database.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _folder;

    private TestServer(WebApplication app, string folder, Uri address, ManualClock clock, RecordingLoggerProvider logs, string? database)
    {
        _app = app;
        _folder = folder;
        Address = address;
        Clock = clock;
        Logs = logs;
        Database = database;
        Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
    }

    public Uri Address { get; }
    public ManualClock Clock { get; }
    public RecordingLoggerProvider Logs { get; }
    public HttpClient Http { get; }
    /// <summary>The PostgreSQL database name, to start a second server on the same data.</summary>
    public string? Database { get; }
    public IServiceProvider Services => _app.Services;

    public static async Task<TestServer> StartAsync(Provider provider, int accountRequestsPerMinute = 100_000, string? sharedDatabase = null,
        ManualClock? clock = null, IReadOnlyDictionary<string, string?>? extraSettings = null, string? dataFolder = null)
    {
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "pallory-srv-" + Guid.NewGuid().ToString("N")[..12]);
        var settings = new Dictionary<string, string?>
        {
            ["urls"] = "http://127.0.0.1:0",
            ["data"] = folder,
            ["RateLimits:AccountRequestsPerMinute"] = accountRequestsPerMinute.ToString(CultureInfo.InvariantCulture),
            ["Logging:LogLevel:Default"] = "Trace",
        };
        string? database = null;
        if (provider == Provider.Postgres)
        {
            var cluster = await PostgresCluster.GetAsync();
            database = sharedDatabase ?? "t_" + Guid.NewGuid().ToString("N")[..16];
            settings["Database:Provider"] = "postgres";
            settings["ConnectionStrings:Pallory"] = cluster.ConnectionString(database);
            // Servers sharing one database must sign with one key, as a deployment would.
            settings["Jwt:SigningKey"] = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("test-signing-key-shared-by-all-test-servers-0123456789"));
        }
        foreach (var (key, value) in extraSettings ?? new Dictionary<string, string?>()) settings[key] = value;
        clock ??= new ManualClock();
        var logs = new RecordingLoggerProvider();
        var app = ServerApp.Build([], settings, clock, logs);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TestServer(app, folder, new Uri(address.TrimEnd('/') + "/"), clock, logs, database);
    }

    public ApiClient NewDevice() => new(Http);

    /// <summary>Reads the store directly, for facts no client may see (another user's account documents).</summary>
    public async Task<int> CountAccountDocumentsAsync(string userId)
    {
        await using var scope = Services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<Pallory.Server.Data.PalloryDbContext>();
        return await Microsoft.EntityFrameworkCore.EntityFrameworkQueryableExtensions.CountAsync(db.Accounts, a => a.UserId == userId);
    }

    /// <summary>Rows of a user in one of the server's own tables, read past the API.</summary>
    public async Task<int> CountRowsAsync(string table, string userId)
    {
        var db = (Pallory.Server.Data.Db)Services.GetService(typeof(Pallory.Server.Data.Db))!;
        await using var c = await db.OpenAsync();
        await using var cmd = Pallory.Server.Data.Db.Command(c, null, $"SELECT COUNT(*) FROM \"{table}\" WHERE \"UserId\" = @u");
        Pallory.Server.Data.Db.Add(cmd, "@u", userId);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
