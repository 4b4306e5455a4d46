using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pallory.App;
using Pallory.App.Auth;
using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.App.Scenes;
using Pallory.Cloud;
using Pallory.Engine;
using Pallory.Engine.Desktop.Rendering;
using Pallory.Engine.Platform;
using Pallory.Engine.Rendering;
using Pallory.Engine.Testing;

namespace Pallory.Bench.FeedScreen;

/// <summary>
/// One frame of the app's own feed screen under the window host, without the GPU: the hosts' shared frame step (the
/// overlays, then the engine frame: input, every component's update, layout, draw list) and the walk of the draw list
/// into primitive calls.
/// The scene is the one the app runs, built by the scene builder, with its 20 cards filled from a result of 20 posts of
/// both genders, highlighted ones shimmering; with the pointer still, and moving over the cards (hit testing every
/// frame). Goal: well under 1 ms and no allocation per steady frame.
/// </summary>
[MemoryDiagnoser]
public class FeedScreenFrameBenchmark
{
    private static readonly Vector2 Window = new(480, 860);
    private readonly RecordingDrawBackend _backend = new();
    private HeadlessHost _host = null!;
    private EngineLoop _loop = null!;
    private DrawListRenderer _renderer = null!;
    private float _time;
    private int _tick;

    [Params(false, true)]
    public bool PointerMoving;
    private string _folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        var scene = AppSceneBuilder.Build(new AppSettings());
        var services = PlatformServices.CreateRecording(platform: RuntimePlatform.Desktop);
        _host = new HeadlessHost(scene, services, Window);
        _loop = _host.Loop;
        _renderer = new DrawListRenderer(_backend);

        // The screens need the client SDK's instances; nothing here talks to a server.
        _folder = Path.Combine(Path.GetTempPath(), "pallory-bench-" + Guid.NewGuid().ToString("N")[..8]);
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        CloudApp.Initialize(new CloudOptions
        {
            ServerAddress = new Uri("http://127.0.0.1:9"),
            DeviceKey = new string('a', 64),
            DataFolder = _folder,
        });
        for (int i = 0; i < 5; i++) Frame();

        // Signed-in look: the auth screens hidden, the feed filled with 20 posts.
        scene.FindObjectOfType<AuthView>()!.OnSignedIn();
        var posts = Enumerable.Range(0, 20).Select(i => new UserInfo
        {
            UserId = "user" + i,
            SnapchatName = "snapper_" + i,
            GenderType = i % 3 == 0 ? GenderType.Male : GenderType.Female,
            Reason = (Reason)(i % 4),
            PubliShedTime = DateTime.UtcNow.AddMinutes(-7 * i).ToFileTimeUtc(),
            BirthDate = new DateTime(1998 + i % 6, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc(),
            DeviceId = "device" + i,
            IsPro = i % 5 == 0,
        }).ToList();
        scene.FindObjectOfType<Feed>()!.UpdateView(posts);
        for (int i = 0; i < 240; i++) Frame(); // the waits and fades of the result are over
        int cards = scene.FindObjectsOfType<UserView>().Count();
        if (cards != 20) throw new InvalidOperationException($"{cards} cards shown instead of 20");
        Console.WriteLine($"// {_loop.DrawList.Count} draw commands, {_backend.Count} primitive calls per frame");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        CloudApp.Shutdown();
        _host.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Benchmark]
    public void Frame()
    {
        _time += (float)_host.FrameSeconds;
        if (PointerMoving) _host.PointerPosition = new Vector2(100 + (_tick++ & 255), 300);
        _host.Frame();
        _backend.Clear();
        _renderer.Render(_loop.DrawList, _time);
    }
}
