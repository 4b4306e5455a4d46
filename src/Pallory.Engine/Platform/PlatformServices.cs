using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Pallory.Engine.Platform;

public enum RuntimePlatform { Desktop, Android, Headless }

public sealed record AppInfo(string ApplicationIdentifier, RuntimePlatform Platform);

/// <summary>What the device provides to the app. Every member has an in-memory default.</summary>
public sealed class PlatformServices
{
    public const string DefaultApplicationIdentifier = "com.pallory.app";
    /// <summary>The device key of <see cref="CreateRecording"/> unless another is given.</summary>
    public const string TestDeviceKey = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    public IPreferenceStore Preferences { get; init; } = new MemoryPreferenceStore();
    public IDeviceIdentity Device { get; init; } = new FixedDeviceIdentity(TestDeviceKey);
    public AppInfo App { get; init; } = new(DefaultApplicationIdentifier, RuntimePlatform.Headless);
    public IUrlOpener Urls { get; init; } = new RecordingUrlOpener();
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();
    public IShareSheet Share { get; init; } = new RecordingShareSheet();
    public IToastService Toasts { get; init; } = new RecordingToasts();
    public IAnalytics Analytics { get; init; } = new RecordingAnalytics();
    public ILoggerFactory Logging { get; init; } = NullLoggerFactory.Instance;

    /// <summary>A full set of recording and in-memory services for tests and benchmarks; the log goes to
    /// <paramref name="logging"/> (a recording logger factory of the test kit), else nowhere.</summary>
    public static PlatformServices CreateRecording(
        IPreferenceStore? preferences = null,
        string deviceKey = TestDeviceKey,
        string applicationIdentifier = DefaultApplicationIdentifier,
        RuntimePlatform platform = RuntimePlatform.Headless,
        ILoggerFactory? logging = null)
    {
        return new PlatformServices
        {
            Preferences = preferences ?? new MemoryPreferenceStore(),
            Device = new FixedDeviceIdentity(deviceKey),
            App = new AppInfo(applicationIdentifier, platform),
            Urls = new RecordingUrlOpener(),
            Clipboard = new MemoryClipboard(),
            Share = new RecordingShareSheet(),
            Toasts = new RecordingToasts(),
            Analytics = new RecordingAnalytics(),
            Logging = logging ?? NullLoggerFactory.Instance,
        };
    }

    public const string PreferencesFileName = "preferences.json";

    /// <summary>
    /// The services of a desktop install whose state lives in <paramref name="dataFolder"/>: the
    /// preference file, the device key, analytics events in the log, links opened with
    /// <paramref name="urlCommand"/>. The window host supplies clipboard, share sheet and toasts.
    /// </summary>
    public static PlatformServices CreateForDataFolder(
        string dataFolder,
        ILoggerFactory logging,
        string applicationIdentifier = DefaultApplicationIdentifier,
        RuntimePlatform platform = RuntimePlatform.Desktop,
        IClipboard? clipboard = null,
        IShareSheet? share = null,
        IToastService? toasts = null,
        string urlCommand = "xdg-open")
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(logging);
        Directory.CreateDirectory(dataFolder);
        var log = logging.CreateLogger("Pallory.Platform");
        return new PlatformServices
        {
            Preferences = new JsonFilePreferenceStore(Path.Combine(dataFolder, PreferencesFileName), log),
            Device = new FileDeviceIdentity(dataFolder, log),
            App = new AppInfo(applicationIdentifier, platform),
            Urls = new ProcessUrlOpener(urlCommand, log),
            Clipboard = clipboard ?? new MemoryClipboard(),
            Share = share ?? new RecordingShareSheet(),
            Toasts = toasts ?? new RecordingToasts(),
            Analytics = new LogAnalytics(log),
            Logging = logging,
        };
    }

    /// <summary>The user's data folder for the app: $XDG_DATA_HOME/Pallory, else ~/.local/share/Pallory.</summary>
    public static string DefaultDataFolder(string appName = "Pallory")
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, appName);
    }

    // Typed views for tests of services made by CreateRecording.
    public RecordingUrlOpener? RecordedUrls => Urls as RecordingUrlOpener;
    public RecordingToasts? RecordedToasts => Toasts as RecordingToasts;
    public RecordingAnalytics? RecordedAnalytics => Analytics as RecordingAnalytics;
    public RecordingShareSheet? RecordedShares => Share as RecordingShareSheet;
}

/// <summary>The platform services of the running loop.</summary>
public static class Platform
{
    private static PlatformServices s_services = new();

    public static PlatformServices Services => s_services;
    public static IPreferenceStore Preferences => s_services.Preferences;
    public static IDeviceIdentity Device => s_services.Device;
    public static AppInfo App => s_services.App;
    public static IUrlOpener Urls => s_services.Urls;
    public static IClipboard Clipboard => s_services.Clipboard;
    public static IShareSheet Share => s_services.Share;
    public static IToastService Toasts => s_services.Toasts;
    public static IAnalytics Analytics => s_services.Analytics;

    internal static void Install(PlatformServices services) => s_services = services;
}

public interface IPreferenceStore
{
    string? GetString(string key);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void Flush();
}

public interface IDeviceIdentity
{
    /// <summary>Public identifier derived from the key.</summary>
    string DeviceId { get; }
    /// <summary>Secret; never log or show it.</summary>
    string DeviceKey { get; }
}

public interface IUrlOpener
{
    bool Open(string url);

    /// <summary>Opens the link; an opener that only learns later that no program took it (a started command that
    /// exits with an error) calls <paramref name="failed"/> then, on a worker thread, with the link. Each caller hears
    /// only of its own links. An opener that knows at once says so through the result alone.</summary>
    bool Open(string url, Action<string>? failed) => Open(url);
}
public interface IClipboard { void SetText(string text); string GetText(); }
public interface IShareSheet { void Share(string title, string text); }
public interface IToastService { void Show(string text); }
public interface IAnalytics { void LogEvent(string name); }
