using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging.Testing;

namespace Pallory.Cloud.Tests.Support;

/// <summary>
/// One "device" talking to the test server through the default instances: its own data folder and device key,
/// a fault hook on the transport, a recording logger, and a main-thread stand-in that receives StateChanged.
/// </summary>
public sealed class CloudHarness : IDisposable
{
    public const string Password = "Correct-horse-9";

    /// <summary>Long enough for any real exchange on a loaded machine; tests of the time-out itself pass a short one.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    private readonly Uri _server;

    public CloudHarness(ServerFixture server, TimeSpan? timeout = null) : this(server.Address, timeout)
    {
    }

    public CloudHarness(Uri server, TimeSpan? timeout = null)
    {
        _server = server;
        Timeout = timeout ?? DefaultTimeout;
        DataFolder = Path.Combine(Path.GetTempPath(), "pallory-cloud-" + Guid.NewGuid().ToString("N"));
        DeviceKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        DeviceId = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(DeviceKey)))[..32];
        Start();
    }

    public string DataFolder { get; }
    public string DeviceKey { get; }
    public string DeviceId { get; }
    public TimeSpan Timeout { get; private set; }
    public string AuthFile => Path.Combine(DataFolder, "auth.json");

    public TransportFaults Handler { get; private set; } = null!;
    public FakeLogger Logger { get; private set; } = null!;
    public QueueSynchronizationContext MainThread { get; private set; } = null!;

    /// <summary>Who was signed in at each delivered StateChanged.</summary>
    public List<AuthUser?> Notifications { get; } = new();

    /// <summary>Deliveries that did not run on the main-thread stand-in; must stay zero.</summary>
    public int OffContextDeliveries { get; private set; }

    public AuthService Auth => AuthService.DefaultInstance;
    public DocumentDatabase Db => DocumentDatabase.DefaultInstance;

    public static string NewEmail() => $"user-{Guid.NewGuid():N}@example.com";

    public void Start(TransportFaults? handler = null)
    {
        Handler = handler ?? new TransportFaults();
        Logger = new FakeLogger();
        MainThread = new QueueSynchronizationContext();
        Notifications.Clear();
        MainThread.RunAsCurrent(() =>
        {
            CloudApp.Initialize(new CloudOptions
            {
                ServerAddress = _server,
                DeviceKey = DeviceKey,
                DataFolder = DataFolder,
                Handler = Handler,
                Timeout = Timeout,
                Logger = Logger,
            });
            return 0;
        });
        // Added after Initialize, as the app does in the same frame: the first notification must still reach it.
        AuthService.DefaultInstance.StateChanged += OnStateChanged;
    }

    /// <summary>
    /// A new start of the app on this device, with the same transport chain (as an app's test host would keep it),
    /// optionally with another time-out.
    /// </summary>
    public void Restart(TimeSpan? timeout = null)
    {
        CloudApp.Shutdown();
        if (timeout is { } changed)
            Timeout = changed;
        Start(Handler);
    }

    private void OnStateChanged(object? sender, EventArgs e)
    {
        if (SynchronizationContext.Current != MainThread)
            OffContextDeliveries++;
        Notifications.Add(((AuthService)sender!).CurrentUser);
    }

    /// <summary>Pumps the main-thread stand-in until <paramref name="count"/> notifications have been delivered.</summary>
    public Task NotificationsAsync(int count) => MainThread.PumpUntilAsync(() => Notifications.Count >= count);

    public async Task<AuthUser> SignUpAsync(string? email = null)
    {
        var user = await Auth.CreateUserWithEmailAndPasswordAsync(email ?? NewEmail(), Password);
        return user;
    }

    public void Dispose()
    {
        CloudApp.Shutdown();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
