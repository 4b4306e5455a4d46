using Microsoft.Extensions.Logging.Abstractions;
using Pallory.App.Auth;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine.Platform;
using Pallory.Engine.Testing;

namespace Pallory.App.Tests.Core;

/// <summary>The app as the desktop program puts it together, run by the headless host instead of a window.</summary>
[Collection(AppCollection.Name)]
public sealed class CompositionTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("pallory-composition-").FullName;

    public CompositionTests() => AppTestHost.ResetAppStatics();

    public void Dispose()
    {
        AppTestHost.ResetAppStatics();
        Directory.Delete(_dataDir, recursive: true);
    }

    private static DesktopParts RecordingDesktop() =>
        new(new MemoryClipboard(), new RecordingShareSheet(), new RecordingToasts(), new RecordingUrlOpener());

    private static async Task RunUntilWelcome(AppComposition app)
    {
        using var host = new HeadlessHost(app.Scene, app.Services);
        var errors = new List<Exception>();
        host.Loop.UnhandledError += errors.Add;
        app.Connect();
        bool shown = await host.RunUntil(() =>
            app.Scene.FindObjectsOfType<WelcomeScreen>(includeInactive: true).Single().SceneObject.ActiveInHierarchy);
        Assert.True(shown, "the welcome screen did not come up");
        host.RunFrames(30);
        Assert.Empty(errors);
    }

    [Fact]
    public async Task With_no_server_named_the_app_starts_its_own_and_keeps_its_state_in_the_profile_folder()
    {
        var settings = new AppSettings { DataDir = _dataDir, Profile = "alice" };
        using (var app = AppComposition.Create(settings, NullLoggerFactory.Instance, RecordingDesktop()))
        {
            Assert.NotNull(app.EmbeddedServer);
            Assert.Equal(app.EmbeddedServer.Address, app.ServerAddress);
            Assert.True(app.ServerAddress.IsLoopback);
            await RunUntilWelcome(app);
        }
        var folder = Path.Combine(_dataDir, "profiles", "alice");
        Assert.True(File.Exists(Path.Combine(folder, "device.key")));
        Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(folder, "server")));
    }

    [Fact]
    public async Task A_named_server_is_used_and_none_is_started()
    {
        await using var server = await TempServer.StartAsync("pallory-composition-server-");
        var settings = new AppSettings { DataDir = _dataDir, ServerUrl = server.Address.ToString(), Demo = true };
        using var app = AppComposition.Create(settings, NullLoggerFactory.Instance, RecordingDesktop());
        Assert.Null(app.EmbeddedServer);
        Assert.Equal(server.Address, app.ServerAddress);
        await RunUntilWelcome(app);
        Assert.False(Directory.Exists(Path.Combine(_dataDir, "profiles", "default", "server")));
    }
}
