using Pallory.Cloud;
using Pallory.Engine;
using Microsoft.Extensions.Time.Testing;

namespace Pallory.App.Tests.TestSupport;

/// <summary>
/// The real hosted services for an app test: an embedded server on SQLite in a temp folder, and the client SDK
/// initialised against it with the host's device key, delivering its notifications to the engine's main thread.
/// </summary>
public sealed class TestCloud : IAsyncDisposable
{
    private readonly AppTestHost _app;
    private readonly TempServer _server;
    private TransportFaults? _faults;
    private readonly TimeSpan _timeout;

    private TestCloud(AppTestHost app, TempServer server, TransportFaults? faults, TimeSpan timeout)
    {
        _app = app;
        _server = server;
        _faults = faults;
        _timeout = timeout;
    }

    public TempServer Server => _server;

    /// <summary>The temp folder holding the server's database ("server") and the client's kept sign-in ("client").</summary>
    public string Folder => _server.Folder;

    public string ClientFolder => Path.Combine(Folder, "client");

    /// <summary>
    /// Starts the server and initialises the SDK. Pass <paramref name="faults"/> to inject transport faults,
    /// <paramref name="clock"/> to move the server's time.
    /// </summary>
    public static async Task<TestCloud> StartAsync(
        AppTestHost app,
        FakeTimeProvider? clock = null,
        TransportFaults? faults = null,
        int accountRequestsPerMinute = 100_000,
        TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        var server = await TempServer.StartAsync("pallory-app-", clock, accountRequestsPerMinute);
        var cloud = new TestCloud(app, server, faults, timeout ?? TimeSpan.FromSeconds(15));
        cloud.InitializeClient();
        return cloud;
    }

    /// <summary>
    /// Ends the SDK and starts it again on the same data folder, as a new run of the app on this device would
    /// (the kept sign-in is read again and reported by the first notification). A transport handler serves one
    /// client only, so the restarted client gets <paramref name="faults"/> (or none).
    /// </summary>
    public void RestartClient(TransportFaults? faults = null)
    {
        CloudApp.Shutdown();
        _faults = faults;
        InitializeClient();
    }

    public async ValueTask DisposeAsync()
    {
        CloudApp.Shutdown();
        await _server.DisposeAsync();
    }

    private void InitializeClient()
    {
        var options = new CloudOptions
        {
            ServerAddress = Server.Address,
            DeviceKey = _app.Services.Device.DeviceKey,
            DataFolder = ClientFolder,
            Handler = _faults,
            Timeout = _timeout,
            Logger = Debug.Logger,
        };

        // The SDK delivers its notifications to the context current here: make that the engine's main thread.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try
        {
            CloudApp.Shutdown();
            CloudApp.Initialize(options);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }
}
