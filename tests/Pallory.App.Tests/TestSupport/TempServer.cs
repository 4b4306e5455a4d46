using Microsoft.Data.Sqlite;
using Pallory.Server;

namespace Pallory.App.Tests.TestSupport;

/// <summary>
/// The real server, started in this process on SQLite in a temp folder of its own ("server" inside it holds the
/// database; the rest of the folder is free for the clients of the test). Disposing stops it and removes the folder.
/// </summary>
public sealed class TempServer : IAsyncDisposable
{
    private TempServer(string folder, EmbeddedServer server)
    {
        Folder = folder;
        Server = server;
    }

    public string Folder { get; }
    public string DataFolder => Path.Combine(Folder, "server");
    public EmbeddedServer Server { get; }
    public Uri Address => Server.Address;

    /// <summary>Starts a server in a new temp folder named after <paramref name="prefix"/>; <paramref name="clock"/> moves its time.</summary>
    public static async Task<TempServer> StartAsync(string prefix, TimeProvider? clock = null, int accountRequestsPerMinute = 100_000)
    {
        var folder = Directory.CreateTempSubdirectory(prefix).FullName;
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(folder, "server"),
            Clock = clock,
            AccountRequestsPerMinute = accountRequestsPerMinute,
        });
        return new TempServer(folder, server);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        SqliteConnection.ClearAllPools();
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
