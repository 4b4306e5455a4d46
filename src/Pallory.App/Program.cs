using System.Numerics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Pallory.App;
using Pallory.Cloud;
using Pallory.Engine;
using Pallory.Engine.Desktop;
using Pallory.Engine.Desktop.Platform;
using Pallory.Engine.Platform;
using Pallory.Engine.UI;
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
                PlaceholderScene.Build(scene, settings, serverAddress);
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

/// <summary>A small scene that shows the window, the fonts and the host services work, until the app's screens are
/// built by the scene builder.</summary>
internal static class PlaceholderScene
{
    public static void Build(Scene scene, AppSettings settings, Uri server)
    {
        var canvasObject = scene.CreateUiObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.RectTransform!.StretchToParent();
        var background = canvasObject.AddComponent<Image>();
        background.Color = Color.FromHex("#FFDD00");

        var card = scene.CreateUiObject("Card", canvasObject);
        card.RectTransform!.StretchToParent(40, 260, 40, 260);
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = Color.white;
        cardImage.CornerRadius = 28;

        var icon = scene.CreateUiObject("Icon", card);
        var iconRect = icon.RectTransform!;
        iconRect.AnchorMin = iconRect.AnchorMax = new Vector2(0.5f, 1);
        iconRect.AnchoredPosition = new Vector2(0, -90);
        iconRect.SetSize(96, 96);
        var iconImage = icon.AddComponent<Image>();
        iconImage.Sprite = Sprite.FromVector("Pallory icon", new VectorDrawing()
            .Circle(new Vector2(0.5f, 0.5f), 0.5f, Color.FromHex("#FFDD00"))
            .Ring(new Vector2(0.5f, 0.5f), 0.5f, 0.06f, Color.FromHex("#202024"))
            .Circle(new Vector2(0.36f, 0.42f), 0.07f, Color.FromHex("#202024"))
            .Circle(new Vector2(0.64f, 0.42f), 0.07f, Color.FromHex("#202024"))
            .Line(new Vector2(0.32f, 0.64f), new Vector2(0.68f, 0.64f), 0.07f, Color.FromHex("#202024")));

        AddText(scene, card, "Title", "Pallory", 44, bold: true, top: 160, height: 60);
        AddText(scene, card, "Status", $"Connected to {server.Host}:{server.Port}", 24, bold: false, top: 225, height: 40);

        var button = scene.CreateUiObject("HelloButton", card);
        var buttonRect = button.RectTransform!;
        buttonRect.AnchorMin = buttonRect.AnchorMax = new Vector2(0.5f, 0);
        buttonRect.AnchoredPosition = new Vector2(0, 70);
        buttonRect.SetSize(300, 76);
        var buttonImage = button.AddComponent<Image>();
        buttonImage.Color = Color.FromHex("#202024");
        buttonImage.CornerRadius = 38;
        var hello = button.AddComponent<Button>();
        hello.TargetGraphic = buttonImage;
        hello.OnClick.AddListener(() => Pallory.Engine.Platform.Platform.Toasts.Show("Hello from Pallory"));
        var label = AddText(scene, button, "Label", "Say hello", 28, bold: true, top: 0, height: 76);
        label.Color = Color.white;
        label.RaycastTarget = false;
    }

    private static Text AddText(Scene scene, SceneObject parent, string name, string value, float size, bool bold, float top, float height)
    {
        var obj = scene.CreateUiObject(name, parent);
        var rect = obj.RectTransform!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchoredPosition = new Vector2(0, -top);
        rect.SizeDelta = new Vector2(-40, height);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Bold = bold;
        text.Alignment = TextAlignment.Center;
        text.Color = Color.FromHex("#202024");
        return text;
    }
}
