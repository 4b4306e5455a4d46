/*
 * Steps sound, particles and debug lines through a HeadlessHost with known frame lengths, so
 * playing times and counts can be worked out exactly. Components are added before the host is
 * created, then started, and checked after a set number of frames or seconds. Renderer flags and
 * the seeded random source need no host and are checked directly.
 */
using System.Collections;
using System.Numerics;
using Pallory.Engine.Rendering;
using Pallory.Engine.Testing;

namespace Pallory.Engine.Tests.Core;

/// <summary>
/// Time, Debug.Lines and EngineRandom are static state, so these tests must not run beside others
/// that use them.
/// </summary>
[Collection(EngineStatics.Collection)]
public class EffectsTests
{
    [Fact]
    public void Audio_plays_for_its_clip_length_and_a_routine_can_wait_for_it()
    {
        var scene = new Scene();
        var audio = scene.CreateObject("Sound").AddComponent<AudioSource>();
        audio.ClipLength = 0.5f;
        using var host = new HeadlessHost(scene, frameSeconds: 0.1);
        host.Frame();
        audio.Play();
        Assert.True(audio.IsPlaying);
        int resumedIn = -1;
        IEnumerator WaitForIt()
        {
            yield return new WaitUntil(() => !audio.IsPlaying);
            resumedIn = Time.frameCount;
        }
        // Play comes after frame 1, so frames 2 to 5 bring 0.4 s and the clip still plays. Frame 6
        // completes 0.5 s, and the waiting routine must resume in that same frame.
        new ResumableTask(WaitForIt());
        host.RunFrames(4);
        Assert.True(audio.IsPlaying);
        host.Frame();
        Assert.False(audio.IsPlaying);
        Assert.Equal(6, resumedIn); // the frame in which 0.5 s have played

        audio.Play();
        // Deactivating the object has to stop the sound at once, without a frame in between.
        audio.SceneObject.SetActive(false);
        Assert.False(audio.IsPlaying);
    }

    [Fact]
    public void Particles_emit_live_and_die_and_stop_clear_and_simulate_reach_children()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("Burst");
        var ps = parent.AddComponent<ParticleSystem>();
        var child = scene.CreateObject("Sparks", parent).AddComponent<ParticleSystem>();
        ps.EmissionRate = child.EmissionRate = 10;
        ps.Lifetime = child.Lifetime = 1;
        using var host = new HeadlessHost(scene, frameSeconds: 0.1);
        host.Frame();

        ps.Play();
        Assert.True(ps.isPlaying && child.isPlaying && ps.isEmitting);
        // At 10 particles a second, 0.5 s gives 5. After 1.5 s, 15 have been emitted but those
        // older than 1 s are gone, which leaves 10.
        host.AdvanceTime(0.5);
        Assert.Equal(5, ps.particleCount);
        Assert.Equal(5, child.particleCount);
        host.AdvanceTime(1.0);
        Assert.Equal(10, ps.particleCount); // steady state: rate × lifetime

        ps.Stop(); // stop emitting: live particles run to the end of their life
        Assert.False(ps.isEmitting || child.isEmitting);
        Assert.True(ps.isPlaying);
        // After 0.45 s some particles have outlived their second and some have not, so a range is
        // checked. After 1.05 s in all, even the youngest is dead and playing ends by itself.
        host.AdvanceTime(0.45);
        Assert.InRange(ps.particleCount, 1, 9);
        host.AdvanceTime(0.6);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        // The child's particles have all died by now, so a count of 0 after half a second shows it
        // was not started along with the parent.
        ps.Play(withChildren: false);
        host.AdvanceTime(0.5);
        Assert.Equal(0, child.particleCount);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);

        ps.randomSeed = child.randomSeed = 42;
        // 0.35 s at 10 a second is 3.5, and only whole particles count, so 3. Restart drops
        // earlier state, which is why simulating 0 s below empties both systems.
        ps.Simulate(0.35f, withChildren: true, restart: true);
        Assert.Equal(3, ps.particleCount);
        Assert.Equal(3, child.particleCount);
        Assert.True(ps.isPaused);
        host.Frame();
        Assert.Equal(3, ps.particleCount); // paused: nothing moves until Play
        ps.Simulate(0, withChildren: true, restart: true);
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        host.AdvanceTime(0.3);
        Assert.Equal(3, ps.particleCount);
    }

    [Fact]
    public void Renderer_flags_are_plain_enabled_flags()
    {
        var scene = new Scene();
        var obj = scene.CreateObject("Mesh");
        var mesh = obj.AddComponent<MeshRenderer>();
        var skinned = obj.AddComponent<SkinnedMeshRenderer>();
        // Both renderers sit on one object; switching one off must leave the other on.
        mesh.Enabled = false;
        Assert.False(mesh.Enabled);
        Assert.True(skinned.Enabled);
        Assert.IsAssignableFrom<Renderer>(skinned);
    }

    [Fact]
    public void Debug_lines_are_kept_for_exactly_one_frame()
    {
        var scene = new Scene();
        var drawer = scene.CreateObject("Drawer").AddComponent<LineDrawer>();
        using var host = new HeadlessHost(scene);
        // One remaining draw means frame 1 adds the line and frame 2 adds none, so anything found
        // after frame 2 would be left over from before.
        drawer.Remaining = 1;
        host.Frame();
        var line = Assert.Single(Debug.Lines);
        Assert.Equal(new Vector3(1, 2, 0), line.From);
        Assert.Equal(Color.red, line.Color);
        Assert.Equal(1, CountLines(host.Loop.DrawList));
        host.Frame();
        Assert.Empty(Debug.Lines);
        Assert.Equal(0, CountLines(host.Loop.DrawList));
    }

    [Fact]
    public void Shared_random_is_repeatable_from_a_seed()
    {
        EngineRandom.Seed(7);
        var a = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 10000)).ToArray();
        EngineRandom.Seed(7);
        var b = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 10000)).ToArray();
        Assert.Equal(a, b);
        // The upper bound of Range is exclusive, so 9999 is the largest result. Likewise
        // 0.99999994 is the largest float below 1, so Value never reaches 1.
        Assert.All(a, v => Assert.InRange(v, 0, 9999));
        Assert.InRange(EngineRandom.Value, 0f, 0.99999994f);
    }

    private static int CountLines(DrawList list)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++) if (list[i].Kind == DrawKind.Line) n++;
        return n;
    }

    private sealed class LineDrawer : Behaviour
    {
        public int Remaining;
        protected internal override void Update()
        {
            // Compares before it decrements: 1 draws and becomes 0, then 0 draws nothing.
            if (Remaining-- > 0) Debug.DrawLine(new Vector3(1, 2, 0), new Vector3(3, 4, 0), Color.red);
        }
    }
}
