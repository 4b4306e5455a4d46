using Microsoft.Extensions.Logging;
using Pallory.App.Auth;
using Pallory.App.Cloud;
using Pallory.App.Scenes;
using Pallory.Cloud;
using Pallory.Engine;
using Pallory.Engine.Platform;
using Pallory.Server;

namespace Pallory.App;

/// <summary>What the desktop (or a test standing in for it) lends the app: the clipboard, the share sheet, the
/// notices and the link opener.</summary>
public sealed record DesktopParts(IClipboard Clipboard, IShareSheet Share, IToastService Toasts, IUrlOpener Urls);

/// <summary>
/// The app put together from its settings, without a window: the server it talks to (the embedded one, or the
/// one named by <see cref="AppSettings.ServerUrl"/>), the platform services of its profile folder, the scene and,
/// once a frame loop exists, the cloud client. A window host and a headless test host run it alike.
/// </summary>
public sealed class AppComposition : IDisposable
{
    private readonly ILogger _log;
    private volatile EmbeddedServer? _server;
    private ServerStartGate? _gate;
    private bool _connected;
    private volatile bool _closing;

    private AppComposition(AppSettings settings, ILogger log, PlatformServices services)
    {
        Settings = settings;
        _log = log;
        Services = services;
        Scene = new Scene("Main");
    }

    public AppSettings Settings { get; }
    public PlatformServices Services { get; }

    /// <summary>The app's scene, empty until <see cref="Connect"/> builds it.</summary>
    public Scene Scene { get; }

    /// <summary>The server's address; for the embedded server, null until it listens.</summary>
    public Uri? ServerAddress { get; private set; }

    /// <summary>The server started in this process once it listens, or null with <see cref="AppSettings.ServerUrl"/>.</summary>
    public EmbeddedServer? EmbeddedServer => _server;

    /// <summary>Completes with the server's address once it can be asked; faults with
    /// <see cref="ServerStartException"/> when the embedded server cannot start.</summary>
    public Task<Uri> ServerReady { get; private set; } = null!;

    /// <summary>Makes the platform services of the profile folder and, when no server was named, starts the
    /// embedded server in the background (see <see cref="ServerReady"/>).</summary>
    public static AppComposition Create(AppSettings settings, ILoggerFactory logging, DesktopParts desktop, ILoggerProvider? serverLog = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(logging);
        ArgumentNullException.ThrowIfNull(desktop);
        var folder = settings.ProfileFolder;
        Directory.CreateDirectory(folder);
        var services = new PlatformServices
        {
            Preferences = new JsonFilePreferenceStore(Path.Combine(folder, PlatformServices.PreferencesFileName), logging.CreateLogger("Pallory.Preferences")),
            Device = new FileDeviceIdentity(folder, logging.CreateLogger("Pallory.Device")),
            App = new AppInfo(settings.ApplicationIdentifier, RuntimePlatform.Desktop),
            Urls = new LinkOpener(desktop.Urls, desktop.Clipboard, desktop.Toasts, logging.CreateLogger("Pallory.Urls")),
            Clipboard = desktop.Clipboard,
            Share = desktop.Share,
            Toasts = desktop.Toasts,
            Analytics = new LogAnalytics(logging.CreateLogger("Pallory.Analytics")),
            Logging = logging,
        };
        var app = new AppComposition(settings, logging.CreateLogger("Pallory"), services);
        try
        {
            app.StartServer(serverLog);
        }
        catch
        {
            app.Dispose();
            throw;
        }
        return app;
    }

    private void StartServer(ILoggerProvider? serverLog)
    {
        if (!string.IsNullOrWhiteSpace(Settings.ServerUrl))
        {
            ServerAddress = new Uri(Settings.ServerUrl);
            if (Settings.Demo) _log.LogWarning("--demo only adds sample posts to the embedded server; ignored with --server");
            _log.LogInformation("Using the server at {Address}", ServerAddress);
            ServerReady = Task.FromResult(ServerAddress);
            return;
        }
        // In the background: the window draws its first frames meanwhile, and requests wait in the gate.
        ServerReady = Task.Run(() => StartEmbeddedAsync(serverLog));
        _gate = new ServerStartGate(ServerReady);
    }

    private async Task<Uri> StartEmbeddedAsync(ILoggerProvider? serverLog)
    {
        EmbeddedServer? server = null;
        try
        {
            server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                DataFolder = Path.Combine(Settings.ProfileFolder, "server"),
                LoggerProvider = serverLog,
            }).ConfigureAwait(false);
            _log.LogInformation("Embedded server listening on {Address}", server.Address);
            if (Settings.Demo) await server.SeedDemoPostsAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (_closing || e is OperationCanceledException) _log.LogInformation("The embedded server's start ended: the app is closing");
            else _log.LogError(e, "The embedded server could not be started");
            if (server is not null) await server.DisposeAsync().ConfigureAwait(false);
            throw new ServerStartException(e);
        }
        _server = server;
        ServerAddress = server.Address;
        return server.Address;
    }

    /// <summary>True once the server can be asked: the named one at once, the embedded one when it listens.</summary>
    public bool IsServerUp => ServerReady.IsCompletedSuccessfully;

    /// <summary>Starts the cloud client and builds the scene. Call it after the frame loop for <see cref="Scene"/>
    /// exists: the loop installs the main thread's synchronization context, which the cloud client captures here
    /// so that its notifications come back on the frame loop.</summary>
    public void Connect()
    {
        if (_connected) throw new InvalidOperationException("The app is connected already.");
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try
        {
            CloudApp.Initialize(new CloudOptions
            {
                ServerAddress = _gate is null ? ServerAddress! : ServerStartGate.StandIn,
                Handler = _gate,
                DeviceKey = Services.Device.DeviceKey,
                DataFolder = Settings.ProfileFolder,
                Logger = Services.Logging.CreateLogger("Pallory.Cloud"),
            });
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        _connected = true;
        AppSceneBuilder.BuildInto(Scene, Settings, _gate is null ? null : ServerReady);
    }

    private ServerCommunicator? _communicator;
    private AppAuth? _auth;

    /// <summary>Whether something started is still on its way to the server: a sign-up until its account document is
    /// stored, a post, a rename, a report or block, a feed load, the account deletion. Main thread only. Closing the
    /// window waits for it (<see cref="DesktopHost.Run"/>): a rename cut off there was kept on this device but not in
    /// the account, and the next sign-in showed the old name again.</summary>
    public bool WorkInFlight
    {
        get
        {
            if (!_connected) return false;
            _communicator ??= Scene.FindObjectOfType<ServerCommunicator>();
            _auth ??= Scene.FindObjectOfType<AppAuth>();
            return _communicator is { RunningOperations: > 0 } || _auth is { IsSignUpUnderWay: true } || _auth?.DeleteRequest.IsRunning == true;
        }
    }

    /// <summary>Stops the cloud client, writes the preferences out and stops the embedded server.</summary>
    public void Dispose()
    {
        _closing = true;
        if (_connected)
        {
            CloudApp.Shutdown();
            _connected = false;
        }
        _gate?.Dispose();
        Services.Preferences.Flush();
        // A server still starting is waited for, so that it is stopped too.
        try { ServerReady?.Wait(); }
        catch (AggregateException) { }
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = null;
    }
}

/// <summary>The embedded server did not start (a broken database file, a folder that cannot be written).</summary>
public sealed class ServerStartException(Exception inner) : Exception($"the embedded server could not be started: {inner.Message}", inner);
