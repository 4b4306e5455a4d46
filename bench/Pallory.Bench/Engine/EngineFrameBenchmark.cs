using System.Collections;
using BenchmarkDotNet.Attributes;
using Pallory.Engine;
using Pallory.Engine.Testing;

namespace Pallory.Bench.Engine;

/// <summary>
/// One headless frame of a scene about the size of the feed screen: 400 scene objects in a tree,
/// each with a behaviour that reads the clock and input, plus a few running step routines.
/// Goal: well under 0.3 ms and no allocation once steady.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private HeadlessHost _host = null!;

    [Params(400)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        var scene = new Scene("Bench");
        var root = scene.CreateObject("Canvas");
        SceneObject? row = null;
        for (int i = 0; i < Objects; i++)
        {
            if (i % 20 == 0) row = scene.CreateObject("Row" + i / 20, root);
            var obj = scene.CreateObject("Item" + i, row);
            obj.AddComponent<Ticker>();
        }
        _host = new HeadlessHost(scene);
        for (int i = 0; i < 4; i++) new ResumableTask(Spin());
        _host.RunFrames(10); // warm: starts done, lists at size
    }

    private static IEnumerator Spin()
    {
        while (true) yield return null;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Frame();

    private sealed class Ticker : Behaviour
    {
        private float _acc;
        protected override void Update()
        {
            _acc += Time.deltaTime;
            if (Input.GetKeyDown(Key.Escape)) _acc = 0;
        }
    }
}
