using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Testing;
using Microsoft.Extensions.Time.Testing;

namespace Pallory.Server.Tests.Server.Infrastructure;

/// <summary>
/// The real server for one test, on SQLite in a temp folder or on a fresh PostgreSQL database: in memory by
/// default, on a loopback port for tests that need real sockets or several servers side by side.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    private readonly TempServer _server;

    private TestServer(TempServer server) => _server = server;

    public Uri Address => _server.Address;
    public FakeTimeProvider Clock => _server.Clock;
    public FakeLogCollector Logs => _server.Logs;
    public HttpClient Http => _server.Http;
    /// <summary>The PostgreSQL database name, to start a second server on the same data.</summary>
    public string? Database => _server.Database;
    public IServiceProvider Services => _server.Services;

    /// <summary>Leave the folder behind at the end, for a server started again on it.</summary>
    public bool KeepFolder { get => _server.KeepFolder; set => _server.KeepFolder = value; }
    /// <summary>The test's folder; the server's data folder is <see cref="DataFolder"/> inside it.</summary>
    public string Folder => _server.Folder;
    public string DataFolder => _server.DataFolder;

    public static async Task<TestServer> StartAsync(Provider provider, int accountRequestsPerMinute = 100_000, string? sharedDatabase = null,
        bool onLoopback = false, FakeTimeProvider? clock = null, string? folder = null, IReadOnlyDictionary<string, string?>? extraSettings = null,
        Action<IServiceCollection>? configureServices = null) =>
        new(await TempServer.StartAsync(new TempServerOptions
        {
            Provider = provider,
            AccountRequestsPerMinute = accountRequestsPerMinute,
            SharedDatabase = sharedDatabase,
            OnLoopback = onLoopback,
            Clock = clock,
            Folder = folder,
            Settings = extraSettings,
            ConfigureServices = configureServices,
        }));

    public ApiClient NewDevice() => new(Http);

    /// <summary>Reads the store directly, for facts no client may see (another user's account documents).</summary>
    public async Task<int> CountAccountDocumentsAsync(string userId)
    {
        await using var scope = Services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<Data.PalloryDbContext>();
        return await db.Accounts.CountAsync(a => a.UserId == userId);
    }

    /// <summary>Rows of a user in one of the server's own tables, read past the API.</summary>
    public async Task<int> CountRowsAsync(string table, string userId)
    {
        var db = (Data.Db)Services.GetService(typeof(Data.Db))!;
        await using var c = await db.OpenAsync();
        await using var cmd = Data.Db.Command(c, null, $"SELECT COUNT(*) FROM \"{table}\" WHERE \"UserId\" = @u");
        Data.Db.Add(cmd, "@u", userId);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();
}
