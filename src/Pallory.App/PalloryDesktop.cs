using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Pallory.App.Scenes;
using Pallory.Engine;
using Pallory.Engine.Desktop;
using Pallory.Engine.Platform;

namespace Pallory.App;

/// <summary>The desktop program: settings checked before anything opens, one process per profile, the log, the
/// window, the app composed into it, the frame loop, and the orderly way down when the window closes.</summary>
public static class PalloryDesktop
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    /// <summary>Unknown options, options without a value, settings that cannot be used (printed to stderr).</summary>
    public const int ExitBadSettings = 2;
    public const int ExitNoWindow = 3;
    public const int ExitServerFailed = 4;
    /// <summary>Another Pallory process holds the profile.</summary>
    public const int ExitProfileInUse = 5;

    public static string Version =>
        typeof(PalloryDesktop).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { } v
            ? v.Split('+')[0]
            : typeof(PalloryDesktop).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The window title: the app's name, and the profile's when it is not the default one, so two windows
    /// side by side can be told apart.</summary>
    public static string WindowTitle(AppSettings settings) =>
        settings.ProfileName == AppSettings.DefaultProfile ? "Pallory" : $"Pallory \u2014 {settings.ProfileName}";

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    // Synchronous on purpose: the window belongs to this thread (GLFW), and an await would continue elsewhere.
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var decision = Prepare(args, output, error);
        if (decision.ExitCode is { } code) return code;
        using var profileLock = decision.Lock!;
        return RunWindow(decision.Settings!, error);
    }

    /// <summary>Outcome of <see cref="Prepare"/>: an exit code to end with at once, or the settings and the held
    /// profile lock to start the window with.</summary>
    public sealed record Start(int? ExitCode, AppSettings? Settings, ProfileLock? Lock);

    /// <summary>Everything that is decided before a window opens: <c>--help</c> and <c>--version</c>, the command
    /// line, the settings, and the profile lock.</summary>
    public static Start Prepare(string[] args, TextWriter output, TextWriter error, string? baseDirectory = null, System.Collections.IDictionary? environment = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Contains(AppSettings.HelpOption) || args.Contains("-h"))
        {
            output.Write(AppSettings.HelpText());
            return new Start(ExitOk, null, null);
        }
        if (args.Contains(AppSettings.VersionOption))
        {
            output.WriteLine($"Pallory {Version}");
            return new Start(ExitOk, null, null);
        }
        var argumentProblems = AppSettings.CheckArguments(args);
        if (argumentProblems.Count > 0)
        {
            foreach (var problem in argumentProblems) error.WriteLine("Pallory: " + problem);
            error.WriteLine($"Pallory: {AppSettings.HelpOption} lists the options.");
            return new Start(ExitBadSettings, null, null);
        }

        AppSettings settings;
        try
        {
            settings = AppSettings.Load(args, baseDirectory, environment);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or InvalidOperationException)
        {
            error.WriteLine($"Pallory: the settings could not be read: {e.Message}");
            return new Start(ExitBadSettings, null, null);
        }
        var problems = settings.Validate();
        if (problems.Count > 0)
        {
            foreach (var problem in problems) error.WriteLine("Pallory: " + problem);
            return new Start(ExitBadSettings, null, null);
        }

        ProfileLock? held;
        try
        {
            held = ProfileLock.TryAcquire(settings.ProfileFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Pallory: the profile folder {settings.ProfileFolder} cannot be used: {e.Message}");
            return new Start(ExitBadSettings, null, null);
        }
        if (held is null)
        {
            error.WriteLine($"Pallory is already running with profile {settings.ProfileName}");
            return new Start(ExitProfileInUse, null, null);
        }
        return new Start(null, settings, held);
    }

    private static int RunWindow(AppSettings settings, TextWriter error)
    {
        var profileFolder = settings.ProfileFolder;
        // A log file that cannot be opened is said once on stderr; the app works without it.
        void LogFileUnavailable(string problem)
        {
            lock (error) error.WriteLine("Pallory: " + problem);
        }
        using var logging = PlainLineLoggerProvider.CreateAppLogging(Path.Combine(profileFolder, "logs"), fileUnavailable: LogFileUnavailable);
        var log = logging.CreateLogger("Pallory");
        log.LogInformation("Pallory {Version} starting: profile {Profile} in {Folder}", Version, settings.ProfileName, profileFolder);

        var urls = new ProcessUrlOpener(settings.UrlOpenCommand, logging.CreateLogger("Pallory.Urls"));
        using var host = new DesktopHost(new DesktopHostOptions
        {
            Title = WindowTitle(settings),
            DumpUiPath = FullPathOrNull(settings.DumpUi),
            ScreenshotPath = FullPathOrNull(settings.Screenshot),
            ScreenshotDirectory = Path.Combine(profileFolder, "screenshots"),
            Antialiasing = settings.Antialiasing,
            Overlays = Theme.HostOverlays,
        }, logging, urls);
        try
        {
            host.CheckDisplay();
        }
        catch (DesktopHostException e)
        {
            return NoWindow(e);
        }

        // The window's close button, Ctrl+C in the terminal and a service manager's SIGTERM all end the same way.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; host.RequestClose(); });
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; host.RequestClose(); });

        using var serverLog = PlainLineLoggerProvider.TryForFile(Path.Combine(profileFolder, "logs", "server.log"), LogFileUnavailable, LogLevel.Warning);
        ServerStartException? serverFailed = null;
        int windowClosed = 0;
        // The app is put together, its scene built and the embedded server started on a worker while this thread
        // opens the window: opening it takes the GL driver a good part of the start, and the rest is mostly the
        // JIT compiling the app's code, which need not wait for it. The frames after the first run on this thread.
        var composing = Task.Run(() => Compose(settings, logging, new DesktopParts(host.Clipboard, host.ShareSheet, host.Toasts, urls), serverLog, host));
        try
        {
            host.Open();
        }
        catch (DesktopHostException e)
        {
            // The app was put together for a window that did not open: stop it, and the server it started.
            try { composing.GetAwaiter().GetResult().App.Dispose(); }
            catch (Exception composeFault) { log.LogWarning(composeFault, "The app could not be put together either"); }
            return NoWindow(e);
        }

        AppComposition app;
        EngineLoop loop;
        try
        {
            (app, loop) = composing.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            return Stopped(e);
        }
        using (app)
        {
            // The window draws while the embedded server starts. If it cannot start, the welcome panel says why and
            // the terminal hears it at once; the program ends with its code when the window is closed. A start cut
            // short because the program is closing (the window closed, or SIGTERM, which stops the server too) is
            // no failure.
            app.ServerReady.ContinueWith(t =>
            {
                var failure = t.Exception?.InnerException as ServerStartException ?? new ServerStartException(t.Exception!);
                if (Volatile.Read(ref windowClosed) != 0 || failure.InnerException is OperationCanceledException) return;
                serverFailed = failure;
                lock (error) error.WriteLine($"Pallory: {failure.Message}");
            }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            try
            {
                host.Run(loop, () => app.WorkInFlight);
                Volatile.Write(ref windowClosed, 1);
            }
            catch (Exception e)
            {
                return Stopped(e);
            }
        }
        if (Volatile.Read(ref serverFailed) is not null) return ExitServerFailed;
        log.LogInformation("Pallory closed");
        return ExitOk;

        int NoWindow(DesktopHostException e)
        {
            log.LogError("The window could not be opened: {Reason}", e.Message);
            error.WriteLine($"Pallory: {e.Message}");
            return ExitNoWindow;
        }

        int Stopped(Exception e)
        {
            // A scene that cannot load (a missing scene value) or a fault of the host itself: say what it was in the
            // log file too, so a bug report carries it.
            log.LogCritical(e, "Pallory stopped because of an error");
            lock (error) error.WriteLine($"Pallory stopped because of an error: {e.Message}");
            return ExitFailed;
        }
    }

    private static (AppComposition App, EngineLoop Loop) Compose(AppSettings settings, ILoggerFactory logging, DesktopParts desktop, ILoggerProvider? serverLog, DesktopHost host)
    {
        var app = AppComposition.Create(settings, logging, desktop, serverLog);
        try
        {
            // The loop measures text with the host's fonts, whose metrics are known as soon as their glyphs are
            // rasterised (early in the window's opening); it sees the window's real size at the host's first frame.
            var loop = new EngineLoop(app.Scene, app.Services, host.Fonts, host.RequestedSize);
            app.Connect();
            // The scene's first frame (its load, starts, layout and draw list) is stepped here too, no pointer over
            // it and no time passing: most of its cost is compiling the code it runs, which then is done by the time
            // the window can show a frame.
            loop.Frame(0, new InputFrame { PointerPosition = InputFrame.Outside });
            return (app, loop);
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    private static string? FullPathOrNull(string? path) => string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
}
