using System.Reflection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Testing;
using Pallory.App.Auth;
using Pallory.App.Cloud;
using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.App.Menus;
using Pallory.App.Tests.TestSupport;
using Pallory.App.UI;
using Pallory.Cloud;
using Pallory.Engine;
using Pallory.Engine.Platform;
using Pallory.Engine.Testing;

namespace Pallory.App.Tests.Cloud.Support;

/// <summary>
/// The app's cloud side on one device, as one process: a small scene with the real <see cref="AppAuth"/> and
/// <see cref="ServerCommunicator"/>, wired in start-up order, the real SDK initialised on the headless host's
/// main-thread context, and a recording transport in front of the real server.
/// </summary>
internal sealed class AppSession : IDisposable
{
    private readonly List<Entry> _timeline = new();
    private readonly List<List<UserInfo>> _feeds = new();

    public AppSession(TestServer server, TestDevice device, TaskScheduler? completions = null, TimeSpan? timeout = null)
    {
        Device = device;
        // A new process: nothing of the previous test's profile or pending notice survives.
        GameData.ResetForTests();
        ServerClock.ResetForTests();
        Hint.ResetForTests();

        Services = PlatformServices.CreateRecording(preferences: device.OpenPreferences(), deviceKey: device.Key, logging: Log.AsFactory());
        var scene = new Scene("CloudTest");
        Host = new HeadlessHost(scene, Services);
        Transport = new TransportFaults();

        // The SDK delivers its notifications to the context current here: the engine's main thread.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try
        {
            CloudApp.Initialize(new CloudOptions
            {
                ServerAddress = server.Address,
                DeviceKey = device.Key,
                DataFolder = device.Folder,
                Handler = Transport,
                Logger = Services.Logging.CreateLogger("Pallory.Cloud"),
                Timeout = timeout ?? TimeSpan.FromSeconds(15),
            });
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        scene.Load();
        var app = scene.CreateObject("App");
        Probe = app.AddComponent<FrameProbe>();
        app.AddComponent<HintPump>();

        // The other main components only lend their events here; their objects stay inactive.
        var parked = scene.CreateObject("Parked");
        parked.SetActive(false);
        Feed = scene.CreateObject("Feed", parked).AddComponent<Feed>();
        Settings = scene.CreateObject("Settings", parked).AddComponent<Settings>();
        var authView = scene.CreateObject("AuthView", parked).AddComponent<AuthView>();

        Auth = scene.CreateObject("Auth").AddComponent<AppAuth>();
        Auth._authView = authView;
        if (completions is not null)
            Auth.CompletionScheduler = completions;
        Communicator = scene.CreateObject("Cloud").AddComponent<ServerCommunicator>();

        // Start-up order: AppAuth, then (standing for the handlers the bottom menu and the auth view add
        // before the cloud component) the recorder of SignedIn, then ServerCommunicator.
        var registry = new AppComponents(null!, Communicator, Feed, Auth, Settings, null!);
        Auth.Init(registry);
        // The auth view's screens are not built here: its handlers go, and the recorder takes their place in the order.
        ClearHandlers(Auth, nameof(AppAuth.SignedIn));
        ClearHandlers(Auth, nameof(AppAuth.SignedOut));
        Auth.SignedIn += () => Record("SignedIn");
        Auth.SignedOut += () => Record("SignedOut");
        Communicator.Init(registry);
        Communicator.NewDataRequested += () => Record("NewDataRequested");
        Communicator.UsersFeedFailed += () => Record("UsersFeedFailed");
        Communicator.UsersDataReceived += posts =>
        {
            Record("UsersDataReceived");
            _feeds.Add(posts);
        };
    }

    public TestDevice Device { get; }
    public PlatformServices Services { get; }
    public HeadlessHost Host { get; }
    public TransportFaults Transport { get; }
    public FrameProbe Probe { get; }
    public AppAuth Auth { get; }
    public ServerCommunicator Communicator { get; }
    public Feed Feed { get; }
    public Settings Settings { get; }

    public FakeLogCollector Log { get; } = new();
    public IReadOnlyList<string> Toasts => Services.RecordedToasts!.Shown;
    public IReadOnlyList<string> Analytics => Services.RecordedAnalytics!.Events;
    public IReadOnlyList<List<UserInfo>> Feeds => _feeds;
    public AuthUser? CurrentUser => AuthService.DefaultInstance.CurrentUser;

    /// <summary>What the app raised, in order, with the engine time of the frame.</summary>
    public IReadOnlyList<Entry> Timeline => _timeline;

    public int CountOf(string name) => _timeline.Count(e => e.Name == name);

    public float TimeOf(string name, int occurrence = 0) => _timeline.Where(e => e.Name == name).ElementAt(occurrence).Time;

    public IEnumerable<string> LogLines => Log.GetSnapshot().Select(l => l.Message);

    public IEnumerable<string> Errors => Log.GetSnapshot().Where(l => l.Level >= LogLevel.Error).Select(l => l.Message);

    /// <summary>Runs <paramref name="action"/> on the main thread, in the Update step of the next frame.</summary>
    public void OnMain(Action action)
    {
        Probe.InNextUpdate(action);
        Host.Frame();
    }

    public Task Until(Func<bool> condition, string what, double seconds = 20) =>
        Host.RunUntil(condition, what, () => Environment.NewLine + string.Join(Environment.NewLine, LogLines.TakeLast(30)),
            TimeSpan.FromSeconds(seconds));

    /// <summary>Frames until no database operation of the app is running any more.</summary>
    public Task UntilIdle(Func<bool>? andAlso = null) =>
        Until(() => Communicator.RunningOperations == 0 && (andAlso?.Invoke() ?? true), "the database operations to end");

    /// <summary>The first notification after start-up has arrived (the kept sign-in, or nobody).</summary>
    public Task Started() => Until(() => CountOf("SignedIn") + CountOf("SignedOut") > 0, "the first state notification");

    public async Task SignInAsync(string email, string password = TestServer.Password)
    {
        var before = CountOf("SignedIn");
        OnMain(() => Auth.Login(email, password));
        await UntilIdle(() => CountOf("SignedIn") > before);
    }

    /// <summary>The sign-up road as the form takes it: a record with what was typed, then CreateNewUser.</summary>
    public async Task<UserAccountInfo> SignUpAsync(string email, string snapName, string? referralCode = null, GenderType gender = GenderType.Female)
    {
        var record = NewSignUpRecord(email, snapName, referralCode, gender);
        var before = CountOf("SignedIn");
        OnMain(() => Auth.CreateNewUser(email, TestServer.Password, record));
        await UntilIdle(() => CountOf("SignedIn") > before && record.UserId is not null
            && Transport.Count(c => c.Is("POST", "accountsdata/documents")) > 0);
        return record;
    }

    public static UserAccountInfo NewSignUpRecord(string email, string snapName, string? referralCode = null, GenderType gender = GenderType.Female) => new()
    {
        Email = email,
        SnapchatName = snapName,
        AffiliateRefCode = referralCode,
        BirthDate = TestServer.AdultBirthDate(),
        GenderType = gender,
    };

    /// <summary>The account documents of the signed-in user, read through the SDK as the app would.</summary>
    public async Task<List<UserAccountInfo>> OwnAccountDocumentsAsync()
    {
        var snapshot = await DocumentDatabase.DefaultInstance.Collection("accountsdata")
            .WhereEqualTo("UserId", CurrentUser!.UserId).GetSnapshotAsync();
        return snapshot.Select(d => d.ConvertTo<UserAccountInfo>()).ToList();
    }

    /// <summary>A changed name saved as the profile menu saves it, then announced as the settings page does.</summary>
    public void Rename(string name) => OnMain(() =>
    {
        GameData.Get().UserAccountInfo.SnapchatName = name;
        GameData.Get().Save();
        RaiseAccountChanged();
    });

    /// <summary>What the settings page does after the profile menu saved a changed name (its event is its own to raise).</summary>
    public void RaiseAccountChanged() => Raise(Settings, nameof(Settings.AccountChanged));

    /// <summary>What the feed page does when it is pulled down or F5 is pressed.</summary>
    public void RaiseFeedRefresh() => Raise(Feed, nameof(Feed.UpdateInfoRequested));

    private static void Raise(object owner, string eventName) =>
        ((Action?)owner.GetType().GetField(eventName, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(owner))?.Invoke();

    private static void ClearHandlers(object owner, string eventName) =>
        owner.GetType().GetField(eventName, BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(owner, null);

    private void Record(string name) => _timeline.Add(new Entry(name, Time.time, Time.frameCount));

    public void Dispose()
    {
        CloudApp.Shutdown();
        Host.Dispose();
        GameData.ResetForTests();
        ServerClock.ResetForTests();
        Hint.ResetForTests();
    }

    public sealed record Entry(string Name, float Time, int Frame);
}
