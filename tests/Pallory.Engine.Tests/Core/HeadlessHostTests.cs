/*
 * Exercises HeadlessHost, which steps a Scene frame by frame under the test's control and resets
 * the engine's static clock and platform services when it is built. Each test makes its own host,
 * moves it with Frame, RunFrames, AdvanceTime or RunUntil, and then reads statics such as
 * Time.frameCount. Those statics belong to the whole process, so the class sits in the
 * EngineStatics collection, whose classes xUnit does not run in parallel with each other.
 */
using Microsoft.Extensions.Logging.Testing;
using Pallory.Engine.Platform;
using Pallory.Engine.Testing;

namespace Pallory.Engine.Tests.Core;

[Collection(EngineStatics.Collection)]
public class HeadlessHostTests
{
    [Fact]
    public void A_new_host_starts_the_statics_clean()
    {
        // This host exists to leave marks behind: frames run, a changed time scale and a shown
        // toast. It is disposed before the second host is built, so the values read later come
        // from that second start.
        using (var first = new HeadlessHost(new Scene(), frameSeconds: 0.5))
        {
            Time.timeScale = 3;
            first.RunFrames(3);
            Platform.Platform.Toasts.Show("old");
        }
        var log = new FakeLogCollector();
        var services = PlatformServices.CreateRecording(applicationIdentifier: "com.example.test", logging: log.AsFactory());
        using var host = new HeadlessHost(new Scene(), services);
        Assert.Equal((0, 0f, 1f), (Time.frameCount, Time.time, Time.timeScale));
        Assert.Same(services, Platform.Platform.Services);
        Assert.Equal("com.example.test", Platform.Platform.App.ApplicationIdentifier);
        Assert.Empty(services.RecordedToasts!.Shown);
        Debug.Log("hello");
        Assert.True(log.Contains("hello"));
    }

    [Fact]
    public void AdvanceTime_runs_whole_frames_until_the_time_has_passed()
    {
        using var host = new HeadlessHost(new Scene(), frameSeconds: 0.1);
        // Ten additions of 0.1 in double give 0.9999999999999999, so a bare comparison with 1.0
        // would run an eleventh frame. The expected 10 rules that out.
        host.AdvanceTime(1.0);
        Assert.Equal(10, Time.frameCount);
        // Half a frame cannot be run, so it costs one whole frame: 10 becomes 11.
        host.AdvanceTime(0.05);
        Assert.Equal(11, Time.frameCount);
    }

    [Fact]
    public async Task RunUntil_reports_a_condition_that_never_holds()
    {
        using var host = new HeadlessHost(new Scene());
        Assert.False(await host.RunUntil(() => false, TimeSpan.FromMilliseconds(30)));
        Assert.True(Time.frameCount > 0);
        int frameAtStart = Time.frameCount;
        Assert.True(await host.RunUntil(() => Time.frameCount >= frameAtStart + 3));
    }

    [Fact]
    public async Task RunUntil_with_a_description_names_the_wait_and_the_last_state_when_it_times_out()
    {
        using var host = new HeadlessHost(new Scene());
        int seen = 0;
        // The condition raises seen on each poll and so stays false. The state text reads the same
        // variable, so the message matches the final count only if it is built after the last
        // poll.
        var error = await Assert.ThrowsAsync<TimeoutException>(() =>
            host.RunUntil(() => ++seen < 0, "the answer", () => "asked " + seen + " times", TimeSpan.FromMilliseconds(30)));

        Assert.Contains("waiting for the answer", error.Message, StringComparison.Ordinal);
        Assert.Contains("Last state: asked " + seen + " times", error.Message, StringComparison.Ordinal);
        Assert.Contains("at frame " + host.Frames, error.Message, StringComparison.Ordinal);

        // A state that cannot be described still leaves the time-out to say what was awaited.
        error = await Assert.ThrowsAsync<TimeoutException>(() =>
            host.RunUntil(() => false, "nothing", () => throw new InvalidOperationException("gone"), TimeSpan.FromMilliseconds(10)));
        Assert.Contains("could not be described (InvalidOperationException: gone)", error.Message, StringComparison.Ordinal);

        int frameAtStart = Time.frameCount;
        await host.RunUntil(() => Time.frameCount >= frameAtStart + 3, "three frames");
    }

    [Fact]
    public void Post_runs_on_the_main_thread_in_the_next_frame()
    {
        using var host = new HeadlessHost(new Scene());
        int ranIn = -1;
        // Post only queues the action. The count has already moved to 1 when the action runs
        // inside the first frame.
        host.Post(() => ranIn = Time.frameCount);
        Assert.Equal(-1, ranIn);
        host.Frame();
        Assert.Equal(1, ranIn);
    }

    [Fact]
    public void Tasks_and_waits_need_a_running_loop()
    {
        var host = new HeadlessHost(new Scene());
        var pending = Wait.Milliseconds(100);
        host.Dispose();
        Assert.True(pending.IsCanceled);
        Assert.Throws<InvalidOperationException>(() => new ResumableTask(Empty()));
        // The exception must come from the call itself, not from a returned task, because nothing
        // here awaits one.
        Assert.Throws<InvalidOperationException>(() => { _ = Wait.NextFrame(); });
    }

    private static System.Collections.IEnumerator Empty() { yield break; }
}
