/*
 * Runs the scene helpers against a live scene owned by AppTestHost and checks them through the
 * state they leave on components. A test creates its objects in `_app.Scene`, calls a helper
 * imported by `using static`, then reads flags, counts or `Debug.Lines`. Drawing helpers are
 * queued on the FrameProbe and run inside the next `_app.Frame()`, so their lines can be read once
 * that frame returns. xUnit builds a new instance for each test, so objects made in one test do
 * not reach the next, and Dispose ends the host.
 */
using System.Collections;
using System.Numerics;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine;
using Pallory.Engine.UI;
using static Helpers.Helpers;

namespace Pallory.App.Tests.UI;

/// <summary>The helpers that act on scene parts, particles, tasks and debug lines.</summary>
[Collection(AppCollection.Name)]
public sealed class HelpersSceneTests : IDisposable
{
    private readonly AppTestHost _app = new(scene => scene.CreateObject("Probe").AddComponent<FrameProbe>());

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Looks the probe up on each access; the null-forgiving mark holds because the host's setup
    /// callback adds one.
    /// </summary>
    private FrameProbe Probe => _app.Scene.FindObjectOfType<FrameProbe>()!;

    [Fact]
    public void StopTaskIfRunning_stops_a_running_task_and_ignores_others()
    {
        // Counts how often the routine is resumed: two frames give 2, and the three frames after
        // the stop must leave it at 2.
        var steps = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var task = new ResumableTask(Forever());
        _app.RunFrames(2);
        StopTaskIfRunning(task);
        _app.RunFrames(3);

        Assert.False(task.IsRunning);
        Assert.Equal(2, steps);
        // These calls have no assertion: an already stopped task, null and a task that was not
        // started pass as long as nothing is thrown.
        StopTaskIfRunning(task);
        StopTaskIfRunning(null);
        StopTaskIfRunning(new ResumableTask(Forever(), startAtOnce: false));
    }

    [Fact]
    public void SetEnabled_and_SetMeshesEnabled_switch_every_element_and_accept_a_missing_array()
    {
        var objects = new[] { _app.Scene.CreateObject("A"), _app.Scene.CreateObject("B") };
        var meshes = objects.Select(o => o.AddComponent<MeshRenderer>()).ToArray();
        var skinned = objects.Select(o => o.AddComponent<SkinnedMeshRenderer>()).ToArray();
        var images = objects.Select(o => o.AddComponent<RawImage>()).ToArray();

        SetMeshesEnabled(meshes, false);
        SetMeshesEnabled(skinned, false);
        SetEnabled(images, false);
        Assert.All(meshes, m => Assert.False(m.Enabled));
        Assert.All(skinned, m => Assert.False(m.Enabled));
        Assert.All(images, i => Assert.False(i.Enabled));

        // The array is typed as the base class, so one call mixes both renderer kinds. Only
        // `meshes[0]` and `skinned[1]` are switched back on.
        SetEnabled(new Renderer[] { meshes[0], skinned[1] }, true);
        Assert.True(meshes[0].Enabled);
        Assert.True(skinned[1].Enabled);

        // For scene objects the switch is ActiveSelf, not a component's Enabled.
        SetEnabled(objects, false);
        Assert.All(objects, o => Assert.False(o.ActiveSelf));

        // The casts pick the overload, since a bare null would fit several of them. A null array
        // must simply do nothing.
        SetEnabled((SceneObject[]?)null, true);
        SetEnabled((Renderer[]?)null, true);
        SetEnabled((RawImage[]?)null, true);
        SetMeshesEnabled((MeshRenderer[]?)null, true);
        SetMeshesEnabled((SkinnedMeshRenderer[]?)null, true);
    }

    [Fact]
    public void A_missing_element_fails_after_the_elements_before_it_were_handled()
    {
        var first = _app.Scene.CreateObject("First");
        var last = _app.Scene.CreateObject("Last");

        // Elements are handled in array order and nothing is rolled back: `first` is already
        // inactive when the null is reached, and `last` is not touched.
        Assert.Throws<ArgumentException>(() => SetEnabled([first, null!, last], false));

        Assert.False(first.ActiveSelf);
        Assert.True(last.ActiveSelf);
    }

    [Fact]
    public void Play_seeds_restarts_and_plays_each_system_with_its_children()
    {
        var parent = _app.Scene.CreateObject("Sparks").AddComponent<ParticleSystem>();
        var child = _app.Scene.CreateObject("Child", parent.SceneObject).AddComponent<ParticleSystem>();
        var other = _app.Scene.CreateObject("Other").AddComponent<ParticleSystem>();
        // The starting seed lies outside 0 to 9999, so the range checks below can pass only if
        // Play replaced it.
        parent.randomSeed = other.randomSeed = 123_456;

        // The child is not in the array; that it plays shows that playing the parent reaches down
        // the hierarchy.
        Play([parent, other]);

        Assert.True(parent.isPlaying);
        Assert.True(child.isPlaying);
        Assert.True(other.isPlaying);
        Assert.InRange(parent.randomSeed, 0u, 9999u);
        Assert.InRange(other.randomSeed, 0u, 9999u);
        // Unlike SetEnabled, Play refuses a null array.
        Assert.Throws<ArgumentNullException>(() => Play(null!));
    }

    [Fact]
    public void Stop_lets_live_particles_finish_clear_removes_them_and_StopAndClear_does_both()
    {
        ParticleSystem Running(string name)
        {
            var system = _app.Scene.CreateObject(name).AddComponent<ParticleSystem>();
            // Rate and lifetime must leave live particles after the 30 frames below; with a count
            // of zero the Clear checks would prove nothing.
            system.EmissionRate = 60;
            system.Lifetime = 5;
            return system;
        }

        var stopped = Running("Stopped");
        var cleared = Running("Cleared");
        var both = Running("Both");
        Play([stopped, cleared, both]);
        _app.RunFrames(30);
        Assert.All(new[] { stopped, cleared, both }, s => Assert.True(s.particleCount > 0));

        // No frame runs between these calls and the checks, so each effect has to be visible at
        // once. Stop ends emission and keeps the particles, Clear does the reverse.
        Stop([stopped]);
        Clear([cleared]);
        StopAndClear([both]);

        Assert.False(stopped.isEmitting);
        Assert.True(stopped.particleCount > 0);
        Assert.True(cleared.isEmitting);
        Assert.Equal(0, cleared.particleCount);
        Assert.False(both.isEmitting);
        Assert.Equal(0, both.particleCount);
    }

    [Fact]
    public void StopAndClear_of_one_system_ignores_a_missing_or_destroyed_one()
    {
        var system = _app.Scene.CreateObject("Gone").AddComponent<ParticleSystem>();
        Play([system]);
        // The variable still holds a non-null reference after Destroy, so the second call below
        // covers a different case from null. The cast on null selects the single-system overload
        // instead of the array one.
        Scene.Destroy(system);

        StopAndClear((ParticleSystem?)null);
        StopAndClear(system);
    }

    [Fact]
    public void DrawRect_outlines_the_size_around_the_offset_ignoring_the_position()
    {
        var red = new Color(1, 0, 0);
        // X and Y are set to 100 so that corners built from the rectangle's position would land
        // far from the expected ones.
        Probe.InNextUpdate(() => DrawRect(new Rect { X = 100, Y = 100, Width = 4, Height = 2 }, new Vector3(10, 20, 5), red));
        _app.Frame();

        // Corners are the offset plus or minus half the size: x is 10 ± 2, y is 20 ± 1, and z
        // stays 5. The outline runs a, b, c, d and back to a, and the comparison depends on that
        // order.
        var a = new Vector3(12, 21, 5);
        var b = new Vector3(12, 19, 5);
        var c = new Vector3(8, 19, 5);
        var d = new Vector3(8, 21, 5);
        Assert.Equal(
            [new DebugLine(a, b, red), new DebugLine(b, c, red), new DebugLine(c, d, red), new DebugLine(d, a, red)],
            Debug.Lines);

        _app.Frame();
        Assert.Empty(Debug.Lines); // shown for one frame
    }

    [Fact]
    public void DrawBox_draws_the_front_face_the_back_face_and_the_joining_edges_in_order()
    {
        var green = new Color(0, 1, 0);
        Probe.InNextUpdate(() => DrawBox(new Bounds { center = new Vector3(1, 2, 3), extents = new Vector3(1, 2, 3) }, green));
        _app.Frame();

        // Turns three signs into a corner, centre plus sign times extent: C(1, -1, 1) is (2, 0, 6)
        // and C(-1, -1, -1) is (0, 0, 0).
        Vector3 C(int sx, int sy, int sz) => new(1 + sx, 2 + (2 * sy), 3 + (3 * sz));
        // Order and direction both count. The four joining edges run from the -1 side to the +1
        // side and go by x sign, then y sign, not round the face as the first eight do.
        Assert.Equal(
            new[]
            {
                (C(1, 1, 1), C(1, -1, 1)), (C(1, -1, 1), C(-1, -1, 1)), (C(-1, -1, 1), C(-1, 1, 1)), (C(-1, 1, 1), C(1, 1, 1)),
                (C(1, 1, -1), C(1, -1, -1)), (C(1, -1, -1), C(-1, -1, -1)), (C(-1, -1, -1), C(-1, 1, -1)), (C(-1, 1, -1), C(1, 1, -1)),
                (C(1, 1, -1), C(1, 1, 1)), (C(1, -1, -1), C(1, -1, 1)), (C(-1, 1, -1), C(-1, 1, 1)), (C(-1, -1, -1), C(-1, -1, 1)),
            },
            Debug.Lines.Select(l => (l.From, l.To)).ToArray());
        Assert.All(Debug.Lines, l => Assert.Equal(green, l.Color));
    }
}
