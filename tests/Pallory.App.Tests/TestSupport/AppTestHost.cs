using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.App.UI;
using Pallory.Cloud;
using Pallory.Engine;
using Pallory.Engine.Platform;
using Pallory.Engine.Testing;
using Microsoft.Extensions.Logging.Testing;

namespace Pallory.App.Tests.TestSupport;

/// <summary>
/// A headless app for one test: resets the app's process-wide objects, installs a fresh engine with recording
/// platform services, lets the test build its scene, then loads it (every component awake, start-up run).
/// Tests that use it join <see cref="AppCollection"/>.
/// </summary>
/// <remarks>
/// Components that take the client SDK's default instances at start-up need the SDK first:
/// <code>
/// using var app = new AppTestHost(BuildScene, load: false);
/// await using var cloud = await TestCloud.StartAsync(app);
/// app.Load();
/// </code>
/// </remarks>
public sealed class AppTestHost : IDisposable
{
    /// <param name="build">Creates the scene's objects and sets their scene values; runs before the scene loads.</param>
    /// <param name="frameSeconds">The virtual clock's step.</param>
    /// <param name="services">Platform services; by default a full recording set (<see cref="PlatformServices.CreateRecording"/>)
    /// whose log is <see cref="Log"/>.</param>
    /// <param name="load">False to load the scene later with <see cref="Load"/> (after starting a <see cref="TestCloud"/>).</param>
    /// <param name="preferences">The preference store of the default services (a file of the test's); in memory otherwise.</param>
    public AppTestHost(Action<Scene>? build = null, double frameSeconds = 1.0 / 60, PlatformServices? services = null, bool load = true,
        IPreferenceStore? preferences = null)
    {
        ResetAppStatics();
        Scene = new Scene();
        Services = services ?? PlatformServices.CreateRecording(preferences, logging: Log.AsFactory());
        Host = new HeadlessHost(Scene, Services, frameSeconds: frameSeconds);
        Host.Loop.UnhandledError += e => Errors.Add(e);
        build?.Invoke(Scene);
        if (load)
        {
            Scene.Load();
        }
    }

    public Scene Scene { get; }

    public HeadlessHost Host { get; }

    public PlatformServices Services { get; }

    /// <summary>Exceptions of handlers, routines and lifecycle calls that the engine caught and logged.</summary>
    public List<Exception> Errors { get; } = [];

    public IPreferenceStore Preferences => Services.Preferences;

    /// <summary>The log of the services the host made (empty when the test gave its own).</summary>
    public FakeLogCollector Log { get; } = new();

    public RecordingToasts Toasts => Recorded(Services.RecordedToasts);

    public RecordingUrlOpener Urls => Recorded(Services.RecordedUrls);

    public RecordingAnalytics Analytics => Recorded(Services.RecordedAnalytics);

    public RecordingShareSheet Shares => Recorded(Services.RecordedShares);

    public IClipboard Clipboard => Services.Clipboard;

    /// <summary>
    /// Forgets everything the app keeps for the life of the process, as a new process would start:
    /// the local profile, the registered <see cref="Constants"/>, the cards' shared add event, the pending notice and the
    /// client SDK's default instances.
    /// </summary>
    public static void ResetAppStatics()
    {
        CloudApp.Shutdown();
        GameData.ResetForTests();
        ServerClock.ResetForTests();
        Constants.ResetForTests();
        UserView.ResetForTests();
        Hint.ResetForTests();
    }

    /// <summary>Wakes the scene's components (the start-up sequence runs); the first frame would do it otherwise.</summary>
    public void Load() => Scene.Load();

    public void Frame() => Host.Frame();

    public void RunFrames(int n) => Host.RunFrames(n);

    public void Dispose()
    {
        Host.Dispose();
        ResetAppStatics();
    }

    private static T Recorded<T>(T? service)
        where T : class =>
        service ?? throw new InvalidOperationException($"The platform services hold no {typeof(T).Name}.");
}
