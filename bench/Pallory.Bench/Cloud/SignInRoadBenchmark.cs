using System.Reflection;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Pallory.App.Auth;
using Pallory.App.Cloud;
using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.App.Menus;
using Pallory.App.UI;
using Pallory.Cloud;
using Pallory.Engine;
using Pallory.Engine.Platform;
using Pallory.Engine.Testing;
using Pallory.Server;

namespace Pallory.Bench.Cloud;

/// <summary>
/// The sign-in road against the embedded server: from <see cref="AppAuth.Login"/> to the first
/// <see cref="ServerCommunicator.UsersDataReceived"/> with a full feed of 100 posts. The engine runs on a virtual
/// clock with long frames, so the one-second hold-back of the feed costs no real time; what is measured is the
/// sign-in, the notification, the feed query and the frames that carry them. "Server share" is the part of it spent
/// waiting for the two answers on that road (the sign-in and the feed query), measured at the app's transport.
/// </summary>
[Config(typeof(Config))]
public class SignInRoadBenchmark
{
    private const string Email = "bench@example.com";
    private const string Password = "bench-password";

    internal static readonly List<double> ServerShares = new();
    internal static readonly List<double> Totals = new();
    internal static readonly List<double> SignIns = new();
    internal static readonly List<double> FeedQueries = new();

    private string _folder = null!;
    private EmbeddedServer _server = null!;
    private HeadlessHost _host = null!;
    private AppAuth _auth = null!;
    private ServerCommunicator _communicator = null!;
    private RoadTiming _timing = null!;
    private int _feeds;

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // In process: the server, the SDK and the engine share it, as in the app with the embedded server.
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithInvocationCount(1).WithUnrollFactor(1)
                .WithIterationCount(30).WithWarmupCount(5));
            AddColumn(new ServerShareColumn());
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("pallory-bench-").FullName;
        _server = EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataFolder = Path.Combine(_folder, "server"),
            AccountRequestsPerMinute = 1_000_000,
        }).GetAwaiter().GetResult();
        _server.SeedDemoPostsAsync(150).GetAwaiter().GetResult();

        var services = PlatformServices.CreateRecording();
        var scene = new Scene("Bench");
        // Long virtual frames: the hold-back of one engine second passes within a few frames.
        _host = new HeadlessHost(scene, services, frameSeconds: 0.25);
        _timing = new RoadTiming();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try
        {
            CloudApp.Initialize(new CloudOptions
            {
                ServerAddress = _server.Address,
                DeviceKey = services.Device.DeviceKey,
                DataFolder = Path.Combine(_folder, "client"),
                Handler = _timing,
            });
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        scene.Load();
        scene.CreateObject("Hints").AddComponent<HintPump>();
        var parked = scene.CreateObject("Parked");
        parked.SetActive(false);
        var feed = scene.CreateObject("Feed", parked).AddComponent<Feed>();
        var settings = scene.CreateObject("Settings", parked).AddComponent<Settings>();
        var authView = scene.CreateObject("AuthView", parked).AddComponent<AuthView>();
        _auth = scene.CreateObject("Auth").AddComponent<AppAuth>();
        _auth._authView = authView;
        _communicator = scene.CreateObject("Cloud").AddComponent<ServerCommunicator>();
        var registry = new AppComponents(null!, _communicator, feed, _auth, settings, null!);
        _auth.Init(registry);
        // No screens in this scene: the auth view's handlers go.
        foreach (var name in new[] { nameof(AppAuth.SignedIn), nameof(AppAuth.SignedOut) })
            typeof(AppAuth).GetField(name, BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(_auth, null);
        _communicator.Init(registry);
        _communicator.UsersDataReceived += _ => _feeds++;

        // The account, as a sign-up on this device leaves it.
        var record = new UserAccountInfo
        {
            Email = Email,
            SnapchatName = "benchsnap",
            BirthDate = new DateTime(DateTime.UtcNow.Year - 30, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc(),
            GenderType = GenderType.Male,
        };
        var before = _feeds;
        _auth.CreateNewUser(Email, Password, record);
        RunUntil(() => _feeds > before && _communicator.RunningOperations == 0 && record.UserId is not null);
        RunUntil(() => _communicator.RunningOperations == 0);
    }

    [IterationSetup]
    public void SignOut()
    {
        _auth.LogOut();
        RunUntil(() => AuthService.DefaultInstance.CurrentUser is null && _communicator.RunningOperations == 0);
        // The revocation of the old sign-in goes out in the background; let it finish before the next measurement.
        RunUntil(() => _timing.InFlight == 0);
        _timing.Reset();
    }

    [Benchmark]
    public void LoginToFirstFeed()
    {
        var clock = Stopwatch.StartNew();
        var target = _feeds + 1;
        _auth.Login(Email, Password);
        RunUntil(() => _feeds >= target);
        clock.Stop();
        Totals.Add(clock.Elapsed.TotalMilliseconds);
        ServerShares.Add(_timing.SignInMilliseconds + _timing.FeedQueryMilliseconds);
        SignIns.Add(_timing.SignInMilliseconds);
        FeedQueries.Add(_timing.FeedQueryMilliseconds);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CloudApp.Shutdown();
        _host.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
        Console.WriteLine($"// Sign-in road: median {Median(Totals):F2} ms, server share median {Median(ServerShares):F2} ms "
            + $"(sign-in {Median(SignIns):F2} ms, feed query {Median(FeedQueries):F2} ms) over {Totals.Count} sign-ins");
    }

    private void RunUntil(Func<bool> condition)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("The sign-in road did not finish.");
            _host.Frame();
            Thread.Yield();
        }
    }

    internal static double Median(List<double> values)
    {
        if (values.Count == 0)
            return double.NaN;
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Times the answers on the road at the app's transport: the sign-in and the feed query.</summary>
    private sealed class RoadTiming : DelegatingHandler
    {
        private int _inFlight;
        private long _signInTicks;
        private long _feedTicks;

        public int InFlight => Volatile.Read(ref _inFlight);
        public double SignInMilliseconds => TimeSpan.FromTicks(Interlocked.Read(ref _signInTicks)).TotalMilliseconds;
        public double FeedQueryMilliseconds => TimeSpan.FromTicks(Interlocked.Read(ref _feedTicks)).TotalMilliseconds;

        public void Reset()
        {
            Interlocked.Exchange(ref _signInTicks, 0);
            Interlocked.Exchange(ref _feedTicks, 0);
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath;
            var isSignIn = path == "/v1/accounts/signin";
            var isFeed = path == "/v1/collections/users/query" && request.Content is not null
                && (await request.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false)).Contains("\"orderBy\":{", StringComparison.Ordinal);
            Interlocked.Increment(ref _inFlight);
            var started = Stopwatch.GetTimestamp();
            try
            {
                var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
                await response.Content.LoadIntoBufferAsync(cancellationToken).ConfigureAwait(false);
                var elapsed = Stopwatch.GetElapsedTime(started).Ticks;
                if (isSignIn)
                    Interlocked.Add(ref _signInTicks, elapsed);
                if (isFeed)
                    Interlocked.Add(ref _feedTicks, elapsed);
                return response;
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
            }
        }
    }

    /// <summary>The median time of the road spent waiting for the server, beside BenchmarkDotNet's own figures.</summary>
    private sealed class ServerShareColumn : IColumn
    {
        public string Id => nameof(ServerShareColumn);
        public string ColumnName => "Server share";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => false;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Median time waiting for the sign-in and feed-query answers, and its part of the median road";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
            Totals.Count == 0 ? "-" : $"{Median(ServerShares):F2} ms ({Median(ServerShares) / Median(Totals):P0}; "
                + $"sign-in {Median(SignIns):F2}, feed {Median(FeedQueries):F2})";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}
