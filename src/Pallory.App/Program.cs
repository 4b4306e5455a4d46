using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Pallory.App;
using Pallory.App.Scenes;
using Pallory.Cloud;
using Pallory.Engine;
using Pallory.Engine.Desktop;
using Pallory.Engine.Desktop.Platform;
using Pallory.Engine.Platform;
using Pallory.Server;

return PalloryProgram.Run(args);

/// <summary>Start-up of the desktop app: settings, log, window, platform services, server, cloud client, scene, frame
/// loop; and the orderly way down when the window closes.</summary>
internal static class PalloryProgram
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitBadSettings = 2;
    public const int ExitNoWindow = 3;
    public const int ExitServerFailed = 4;

    // Synchronous on purpose: the window belongs to this thread (GLFW), and an await would continue elsewhere.
    public static int Run(string[] args)
    {
        AppSettings settings;
        try
        {
            settings = AppSettings.Load(args);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Pallory: the settings could not be read: {e.Message}");
            return ExitBadSettings;
        }
        var problems = settings.Validate();
        if (problems.Count > 0)
        {
            foreach (var problem in problems) Console.Error.WriteLine("Pallory: " + problem);
            return ExitBadSettings;
        }

        var profileFolder = settings.ProfileFolder;
        Directory.CreateDirectory(profileFolder);
        using var logging = PlainLineLoggerProvider.CreateAppLogging(Path.Combine(profileFolder, "logs"));
        var log = logging.CreateLogger("Pallory");
        log.LogInformation("Pallory starting: profile {Profile} in {Folder}", settings.ProfileName, profileFolder);

        var urls = new ProcessUrlOpener(settings.UrlOpenCommand, logging.CreateLogger("Pallory.Urls"));
        using var host = new DesktopHost(new DesktopHostOptions
        {
            DumpUiPath = FullPathOrNull(settings.DumpUi),
            ScreenshotPath = FullPathOrNull(settings.Screenshot),
            ScreenshotDirectory = Path.Combine(profileFolder, "screenshots"),
            Antialiasing = settings.Antialiasing,
            OverlayAccent = Theme.Brand,
            OverlayAccentPressed = Theme.BrandDeep,
            OverlayInk = Theme.Ink,
        }, logging, urls);
        try
        {
            host.Open();
        }
        catch (DesktopHostException e)
        {
            log.LogError("The window could not be opened: {Reason}", e.Message);
            Console.Error.WriteLine($"Pallory: {e.Message}");
            return ExitNoWindow;
        }

        // The window's close button, Ctrl+C in the terminal and a service manager's SIGTERM all end the same way.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; host.RequestClose(); });
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; host.RequestClose(); });

        EmbeddedServer? server = null;
        using var serverLog = PlainLineLoggerProvider.ForFile(Path.Combine(profileFolder, "logs", "server.log"), LogLevel.Warning);
        try
        {
            Uri serverAddress;
            if (string.IsNullOrWhiteSpace(settings.ServerUrl))
            {
                try
                {
                    server = EmbeddedServer.StartAsync(new EmbeddedServerOptions
                    {
                        DataFolder = Path.Combine(profileFolder, "server"),
                        LoggerProvider = serverLog,
                    }).GetAwaiter().GetResult();
                }
                catch (Exception e)
                {
                    log.LogError(e, "The embedded server could not be started");
                    Console.Error.WriteLine($"Pallory: the embedded server could not be started: {e.Message}");
                    return ExitServerFailed;
                }
                serverAddress = server.Address;
                log.LogInformation("Embedded server listening on {Address}", serverAddress);
                if (settings.Demo) server.SeedDemoPostsAsync().GetAwaiter().GetResult();
            }
            else
            {
                serverAddress = new Uri(settings.ServerUrl);
                if (settings.Demo) log.LogWarning("--demo only adds sample posts to the embedded server; ignored with --server");
                log.LogInformation("Using the server at {Address}", serverAddress);
            }

            var services = new PlatformServices
            {
                Preferences = new JsonFilePreferenceStore(Path.Combine(profileFolder, "preferences.json"), logging.CreateLogger("Pallory.Preferences")),
                Device = new FileDeviceIdentity(profileFolder, logging.CreateLogger("Pallory.Device")),
                App = new AppInfo(settings.ApplicationIdentifier, RuntimePlatform.Desktop),
                Urls = urls,
                Clipboard = host.Clipboard,
                Share = host.ShareSheet,
                Toasts = host.Toasts,
                Analytics = new LogAnalytics(logging.CreateLogger("Pallory.Analytics")),
                Logging = logging,
            };

            var scene = new Scene("Main");
            // The loop installs the main thread's synchronization context; the cloud client captures it next.
            var loop = new EngineLoop(scene, services, host.Fonts, host.ScreenSize);
            var previousContext = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(MainThread.Context);
            try
            {
                CloudApp.Initialize(new CloudOptions
                {
                    ServerAddress = serverAddress,
                    DeviceKey = services.Device.DeviceKey,
                    DataFolder = profileFolder,
                    Logger = logging.CreateLogger("Pallory.Cloud"),
                });
            }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(previousContext);
            }
            try
            {
                AppSceneBuilder.BuildInto(scene, settings);
                host.Run(loop);
            }
            catch (Exception e)
            {
                // A scene that cannot load (a missing scene value) or a fault of the host itself: say what it was
                // in the log file too, so a bug report carries it.
                log.LogCritical(e, "Pallory stopped because of an error");
                Console.Error.WriteLine($"Pallory stopped because of an error: {e.Message}");
                return ExitFailed;
            }
            finally
            {
                CloudApp.Shutdown();
                services.Preferences.Flush();
            }
            log.LogInformation("Pallory closed");
            return ExitOk;
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static string? FullPathOrNull(string? path) => string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
}
