/*
 * Runs one scene through a headless host for two frames and compares the logged callbacks: Awake,
 * OnEnable and Start come once, then Update and LateUpdate in each frame.
 */
using Pallory.Engine.Testing;

namespace Pallory.Engine.Tests.Core;

[Collection(EngineStatics.Collection)]
public class SmokeTests
{
    [Fact]
    public void A_scene_runs_frames()
    {
        var scene = new Scene();
        var root = scene.CreateObject("Root");
        var log = new List<string>();
        // The name and log are handed over after AddComponent, yet Awake is still logged under
        // "p", so it must not run before Load.
        root.AddComponent<Probe>().With("p", log);
        using var host = new HeadlessHost(scene);
        scene.Load();
        host.RunFrames(2);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate", "p.Update", "p.LateUpdate" }, log);
    }
}
