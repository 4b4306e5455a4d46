using Microsoft.Extensions.Logging;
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
    private EmbeddedServer? _server;
    private bool _connected;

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

    public Uri ServerAddress { get; private set; } = null!;

    /// <summary>The server started in this process, or null with <see cref="AppSettings.ServerUrl"/>.</summary>
    public EmbeddedServer? EmbeddedServer => _server;

    /// <summary>Makes the platform services of the profile folder and starts the embedded server when no server
    /// was named. Throws <see cref="ServerStartException"/> when the embedded server cannot start.</summary>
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
            return;
        }
        try
        {
            _server = EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                DataFolder = Path.Combine(Settings.ProfileFolder, "server"),
                LoggerProvider = serverLog,
            }).GetAwaiter().GetResult();
            ServerAddress = _server.Address;
            _log.LogInformation("Embedded server listening on {Address}", ServerAddress);
            if (Settings.Demo) _server.SeedDemoPostsAsync().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            _log.LogError(e, "The embedded server could not be started");
            throw new ServerStartException(e);
        }
    }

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
                ServerAddress = ServerAddress,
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
        AppSceneBuilder.BuildInto(Scene, Settings);
    }

    /// <summary>Stops the cloud client, writes the preferences out and stops the embedded server.</summary>
    public void Dispose()
    {
        if (_connected)
        {
            CloudApp.Shutdown();
            _connected = false;
        }
        Services.Preferences.Flush();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _server = null;
    }
}

/// <summary>The embedded server did not start (a broken database file, a folder that cannot be written).</summary>
public sealed class ServerStartException(Exception inner) : Exception($"the embedded server could not be started: {inner.Message}", inner);
