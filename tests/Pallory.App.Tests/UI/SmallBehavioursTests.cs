/*
 * Runs small components frame by frame inside an AppTestHost and checks what they do to a scene.
 * The Rotator tests read the object's local rotation after a known stretch of time, and the
 * WaitForAudio tests watch when a waiting routine goes on. Each test builds its host with a
 * callback that captures the component, adds the host to _hosts for clean-up, and only then sets
 * fields and advances time. The callback has to run inside the host's constructor, because the
 * captured variable is used right after it.
 */
using System.Collections;
using System.Numerics;
using Helpers;
using Pallory.App.Tests.TestSupport;
using Pallory.App.UI;
using Pallory.Engine;

namespace Pallory.App.Tests.UI;

[Collection(AppCollection.Name)]
public sealed class SmallBehavioursTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so Dispose closes just the
    /// hosts that case added. A host left out of this list would outlive its test.
    /// </summary>
    private readonly List<AppTestHost> _hosts = [];

    public void Dispose() => _hosts.ForEach(h => h.Dispose());

    /// <summary>
    /// The dot product of two unit quaternions is the cosine of half the angle between them, so the
    /// limit of 0.99999 lets through a difference of about half a degree. Normalizing first keeps
    /// length drift from many small turns out of the comparison.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        // q and −q are the same rotation.
        var dot = Math.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(dot > 0.99999f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The expected result is 90 degrees in each case: 60 steps of 1.5 degrees at 1/60 s, or 8
    /// steps of 11.25 at 1/8 s. An axis of length 2 must not double the turn.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 0, 0, 1)]
    [InlineData(1.0 / 8, 0, 0, 1)]
    [InlineData(0.5, 0, 0, 2)] // only the axis direction counts
    [InlineData(1.0 / 30, 0, 3, 0)]
    public void Rotator_turns_a_quarter_turn_per_second_at_90_whatever_the_frame_rate(double frame, float x, float y, float z)
    {
        Rotator? rotator = null;
        var app = new AppTestHost(scene => rotator = scene.CreateObject("Spinner").AddComponent<Rotator>(), frameSeconds: frame);
        _hosts.Add(app);
        rotator!._direction = new Vector3(x, y, z);
        rotator._speed = 90;

        app.Host.AdvanceTime(1.0);

        var axis = Vector3.Normalize(new Vector3(x, y, z));
        AssertSameRotation(Quaternion.CreateFromAxisAngle(axis, MathF.PI / 2), rotator.Transform.LocalRotation);
    }

    [Fact]
    public void Rotator_turns_about_its_own_local_axis_and_backwards_for_a_negative_speed()
    {
        Rotator? rotator = null;
        var app = new AppTestHost(scene => rotator = scene.CreateObject("Spinner").AddComponent<Rotator>(), frameSeconds: 0.25);
        _hosts.Add(app);
        var tilted = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        rotator!.Transform.LocalRotation = tilted;
        rotator._direction = Vector3.UnitZ;
        rotator._speed = -45;

        app.Host.AdvanceTime(2.0);

        // In System.Numerics the right-hand factor of a product is applied first, so this is a
        // turn about the object's own Z inside the tilt. Swapping the factors would describe a
        // turn about the parent's Z. The angle is -45 degrees a second for 2 seconds.
        AssertSameRotation(tilted * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2), rotator.Transform.LocalRotation);
    }

    [Fact]
    public void Rotator_follows_scaled_time()
    {
        Rotator? rotator = null;
        var app = new AppTestHost(scene => rotator = scene.CreateObject("Spinner").AddComponent<Rotator>(), frameSeconds: 0.25);
        _hosts.Add(app);
        rotator!._direction = Vector3.UnitZ;
        rotator._speed = 90;
        // Two seconds at half scale count as one, so 90 degrees a second gives a quarter turn, not
        // a half.
        Time.timeScale = 0.5f;

        app.Host.AdvanceTime(2.0);

        AssertSameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), rotator.Transform.LocalRotation);
    }

    [Fact]
    public void Rotator_with_no_axis_or_no_speed_stays_put()
    {
        Rotator? still = null;
        Rotator? stopped = null;
        var app = new AppTestHost(scene =>
        {
            still = scene.CreateObject("NoAxis").AddComponent<Rotator>();
            stopped = scene.CreateObject("NoSpeed").AddComponent<Rotator>();
        });
        _hosts.Add(app);
        // Each rotator gets just one of its two fields and keeps the default for the other. The
        // comparisons below are exact, so even a tiny drift over the ten frames fails.
        still!._speed = 90;
        stopped!._direction = Vector3.UnitY;

        app.RunFrames(10);

        Assert.Equal(Quaternion.Identity, still.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, stopped.Transform.LocalRotation);
    }

    [Fact]
    public void WaitForAudio_lets_a_routine_go_on_at_once_when_the_source_is_not_playing()
    {
        AudioSource? source = null;
        var app = new AppTestHost(scene => source = scene.CreateObject("Audio").AddComponent<AudioSource>());
        _hosts.Add(app);

        Assert.False(new WaitForAudio(source!).KeepWaiting);

        var steps = new List<int>();
        _ = new ResumableTask(Routine(new WaitForAudio(source!), steps));
        app.RunFrames(3);

        // The routine yields the wait in its first step and goes on the next time the engine asks.
        Assert.Equal(2, steps.Count);
        Assert.Equal(1, steps[1] - steps[0]);
    }

    [Fact]
    public void WaitForAudio_holds_the_routine_until_the_first_frame_without_playback()
    {
        AudioSource? source = null;
        var app = new AppTestHost(scene => source = scene.CreateObject("Audio").AddComponent<AudioSource>(), frameSeconds: 0.25);
        _hosts.Add(app);
        // One second of clip at 0.25 s a frame spans about four frames, which is why at least
        // three must be seen playing. The loop stops after ten, so a routine that never goes on
        // fails the count below instead of hanging.
        source!.ClipLength = 1.0f;
        source.Play();
        var steps = new List<int>();
        _ = new ResumableTask(Routine(new WaitForAudio(source), steps));

        var playingSeenAt = new List<bool>();
        for (var i = 0; i < 10 && steps.Count < 2; i++)
        {
            app.Frame();
            playingSeenAt.Add(source.IsPlaying);
            Assert.True(steps.Count < 2 || !source.IsPlaying, "the routine went on while the clip still played");
        }

        Assert.Equal(2, steps.Count);
        Assert.False(playingSeenAt[^1]);
        Assert.True(playingSeenAt.Count(p => p) >= 3); // it really waited for the clip
    }

    /// <summary>
    /// Records the frame number before and after the wait: one entry means the routine is still
    /// held, two that it has gone on.
    /// </summary>
    private static IEnumerator Routine(WaitForAudio wait, List<int> steps)
    {
        steps.Add(Time.frameCount);
        yield return wait;
        steps.Add(Time.frameCount);
    }
}
