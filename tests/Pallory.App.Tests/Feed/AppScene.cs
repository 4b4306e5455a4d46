using Pallory.App.Scenes;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.FeedScreen;

/// <summary>The whole app scene against the real embedded server, for tests of the signed-in screens.</summary>
internal sealed class AppScene : IAsyncDisposable
{
    private AppScene(AppTestHost app, TestCloud cloud)
    {
        App = app;
        Cloud = cloud;
    }

    public AppTestHost App { get; }
    public TestCloud Cloud { get; }

    public static async Task<AppScene> StartAsync(double frameSeconds = 1.0 / 60, TransportFaults? faults = null)
    {
        var app = new AppTestHost(scene => AppSceneBuilder.BuildInto(scene, new AppSettings()), frameSeconds, load: false);
        var cloud = await TestCloud.StartAsync(app, faults: faults);
        app.Load();
        app.RunFrames(2);
        return new AppScene(app, cloud);
    }

    public T One<T>()
        where T : class => App.Scene.FindObjectsOfType<T>(includeInactive: true).Single();

    /// <summary>Runs frames until the condition holds, failing the test with <paramref name="what"/> otherwise.</summary>
    public async Task WaitFor(Func<bool> condition, string what)
    {
        Assert.True(await App.Host.RunUntil(condition, TimeSpan.FromSeconds(20)), "Timed out waiting for " + what);
    }

    public void Click(Selectable widget)
    {
        App.Host.Click(widget);
        App.Frame();
    }

    public async ValueTask DisposeAsync()
    {
        await Cloud.DisposeAsync();
        App.Dispose();
    }
}
