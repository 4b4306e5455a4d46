/*
 * Pins down when things happen within a frame: UI steps, behaviour callbacks, posted work,
 * routines, awaited waits, the clock and input. Small behaviours record what they see, mostly with
 * the frame number, while a HeadlessHost is stepped by hand, and the tests compare the records
 * with an exact expected sequence. Work reaches the main thread through MainThread.Context, whose
 * queue is drained once a frame. The host has to exist before that context is used.
 */
using System.Collections;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Testing;
using Pallory.Engine.Platform;
using Pallory.Engine.Rendering;
using Pallory.Engine.Testing;
using Pallory.Engine.UI;

namespace Pallory.Engine.Tests.Core;

/// <summary>
/// A host installs engine-wide statics, and the UI factory and the log below are static too, so the
/// tests take turns.
/// </summary>
[Collection(EngineStatics.Collection)]
public class FrameOrderTests
{
    /// <summary>
    /// Shared by the stepper and the recording UI so that their entries interleave in true order.
    /// It outlives a test, so whoever reads it must clear it first.
    /// </summary>
    private static readonly List<string> s_log = new();

    private static void Log(string what) => s_log.Add($"{what}@{Time.frameCount}");

    [Fact]
    public void Every_step_of_a_frame_runs_in_the_documented_order()
    {
        s_log.Clear();
        var previous = UiSystemFactory.Create;
        // The factory must be swapped before the host is created, or the host would get the plain
        // UI. The finally block puts it back, otherwise later hosts in this process would go on
        // recording.
        UiSystemFactory.Create = loop => new RecordingUi(previous(loop));
        try
        {
            var scene = new Scene();
            scene.CreateObject("Stepper").AddComponent<Stepper>();
            using var host = new HeadlessHost(scene);
            host.RunFrames(2);
        }
        finally { UiSystemFactory.Create = previous; }

        // Posts from Start and Update run in the order they were queued, after Update and before
        // LateUpdate of the same frame.
        Assert.Equal(new[]
        {
            "ui-input@1", "start@1", "update@1", "posted-in-start@1", "posted-in-update@1", "late@1", "ui-draw@1",
            // The task started in frame 1 takes its first step in frame 2; the next-frame wait
            // completes in step 6 after queued posts of this frame's Update.
            "ui-input@2", "update@2", "routine@2", "posted-in-update@2", "next-frame-wait@2", "late@2", "ui-draw@2",
        }, s_log);
    }

    [Fact]
    public void Clock_is_set_before_update_and_follows_the_time_scale()
    {
        var scene = new Scene();
        var clock = scene.CreateObject("Clock").AddComponent<ClockReader>();
        using var host = new HeadlessHost(scene, frameSeconds: 0.1);
        host.Frame();
        Assert.Equal((1, 0.1f, 0.1f), (clock.Frame, clock.Time, clock.Delta));
        // Set between frames, so it first counts in frame 2: 0.1 × 0.5 adds 0.05 to the scaled
        // time, giving 0.15, while the unscaled time moves the full 0.1 to 0.2. Those sums are
        // compared to five decimals because they are floats.
        Time.timeScale = 0.5f;
        host.Frame();
        Assert.Equal(2, clock.Frame);
        Assert.Equal(0.15f, clock.Time, 5);
        Assert.Equal(0.05f, clock.Delta, 5);
        Assert.Equal(0.1f, clock.Unscaled, 5);
        Assert.Equal(0.2f, Time.unscaledTime, 5);
    }

    [Fact]
    public async Task Awaited_waits_and_worker_continuations_resume_on_the_main_thread_in_order()
    {
        var scene = new Scene();
        var flow = scene.CreateObject("Flow").AddComponent<AsyncFlow>();
        using var host = new HeadlessHost(scene);
        host.Frame(); // frame 1: Start begins the flow at time 1/60

        await host.RunUntil(() => flow.Done, "the flow to end", () => string.Join(", ", flow.Steps));
        Assert.Null(flow.Failure);
        // The wait starts at 1/60 s, and 50 ms is three frames, so it ends at 4/60 s, in frame 4.
        // The later steps carry no frame number, as the worker's delay runs in real time.
        Assert.Equal(new[] { "begin@1", "after-50ms@4", "after-worker", "after-zero-wait", "end" }, flow.Steps);
        Assert.True(flow.AllOnMainThread);
        // How many frames pass during the worker's real delay varies from run to run, so only a
        // lower bound can be checked.
        Assert.True(flow.WorkerFrame > 4);
    }

    [Fact]
    public void Items_posted_from_a_worker_thread_all_arrive_in_order()
    {
        var scene = new Scene();
        using var host = new HeadlessHost(scene);
        var received = new List<int>();
        var context = MainThread.Context;
        var worker = Task.Run(() =>
        {
            for (int i = 0; i < 2000; i++)
            {
                // A for loop has one variable shared by all its closures; without this copy a
                // callback would add whatever value i had reached by the time it ran.
                int n = i;
                context.Post(_ => received.Add(n), null);
            }
        });
        // The list is touched only by callbacks run inside Frame on this thread, so it needs no
        // lock. A count above 2000 would mean an item ran twice.
        while (!worker.IsCompleted || received.Count < 2000)
        {
            host.Frame();
            Assert.True(received.Count <= 2000);
            // Keeps a lost item from looping for ever: after 600 virtual seconds the loop gives up
            // and the comparison below fails.
            if (host.VirtualTime > 600) break;
        }
        Assert.Equal(Enumerable.Range(0, 2000), received);
    }

    [Fact]
    public void Items_posted_while_the_queue_drains_run_next_frame()
    {
        var scene = new Scene();
        using var host = new HeadlessHost(scene);
        var frames = new List<string>();
        // The outer item posts while the queue is being drained. Were the inner one taken in the
        // same pass, an item that keeps posting itself would never let the frame end.
        MainThread.Context.Post(_ =>
        {
            frames.Add("outer@" + Time.frameCount);
            MainThread.Context.Post(_ => frames.Add("inner@" + Time.frameCount), null);
        }, null);
        host.RunFrames(2);
        Assert.Equal(new[] { "outer@1", "inner@2" }, frames);
    }

    [Fact]
    public async Task Send_runs_inline_on_the_main_thread_and_is_refused_elsewhere()
    {
        var scene = new Scene();
        using var host = new HeadlessHost(scene);
        var context = MainThread.Context;
        bool ran = false;
        // No frame has been run, so the flag can be true only if Send called the delegate on the
        // spot.
        context.Send(_ => ran = true, null);
        Assert.True(ran);
        Assert.True(MainThread.IsMainThread);

        // Starts as true so that the final check also proves the worker's delegate ran and wrote
        // to it.
        bool workerIsMain = true;
        await Assert.ThrowsAsync<InvalidOperationException>(() => Task.Run(() =>
        {
            workerIsMain = MainThread.IsMainThread;
            context.Send(_ => { }, null);
        }));
        Assert.False(workerIsMain);
    }

    [Fact]
    public void A_failing_continuation_is_reported_and_the_queue_goes_on()
    {
        var scene = new Scene();
        var recorded = new FakeLogCollector();
        using var host = new HeadlessHost(scene, PlatformServices.CreateRecording(logging: recorded.AsFactory()));
        var errors = new List<Exception>();
        host.Loop.UnhandledError += errors.Add;
        bool after = false;
        MainThread.Context.Post(_ => throw new InvalidOperationException("boom"), null);
        // Queued behind the item that throws, so it runs only if the drain carries on past the
        // failure.
        MainThread.Context.Post(_ => after = true, null);
        host.Frame();
        Assert.Single(errors);
        Assert.True(after);

        // An exception the app caught itself goes the same way when reported through the static
        // method: to the loop's event and to the log as an error.
        EngineLoop.ReportUnhandled(new InvalidOperationException("caught by the app"));
        Assert.Equal("caught by the app", errors[^1].Message);
        Assert.True(recorded.Contains("caught by the app", LogLevel.Error));
    }

    [Fact]
    public void Input_of_a_frame_is_seen_only_in_that_frame()
    {
        var scene = new Scene();
        var reader = scene.CreateObject("Keys").AddComponent<EscapeReader>();
        using var host = new HeadlessHost(scene);
        host.Frame();
        host.PressKey(Key.Escape);
        host.Frame();
        // Three entries come from two explicit frames because PressKey runs one itself. The key is
        // down in that frame and no longer in the next.
        Assert.Equal(new[] { false, true, false }, reader.Seen);
    }

    /// <summary>Notes when the loop calls the UI steps, then runs the real ones.</summary>
    private sealed class RecordingUi : IUiSystem
    {
        private readonly IUiSystem _inner;
        public RecordingUi(IUiSystem inner) => _inner = inner;
        public EventSystem Events => _inner.Events;
        public void ProcessInput(InputFrame input) { Log("ui-input"); _inner.ProcessInput(input); }
        public void LayoutAndDraw(DrawList list) { Log("ui-draw"); _inner.LayoutAndDraw(list); }
    }

    private sealed class Stepper : Behaviour
    {
        protected internal override void Start()
        {
            Log("start");
            MainThread.Context.Post(_ => Log("posted-in-start"), null);
            // Neither this routine nor the wait started below logs anything in frame 1; both first
            // show up in frame 2, on either side of that frame's posted item.
            new ResumableTask(Routine());
            WaitNextFrame();
        }

        /// <summary>
        /// Runs at once up to the await and then returns to Start, which does not wait for it.
        /// </summary>
        private static async void WaitNextFrame()
        {
            await Wait.NextFrame();
            Log("next-frame-wait");
        }

        private static IEnumerator Routine()
        {
            // Endless on purpose: it logs once per step for as long as the host runs frames.
            while (true)
            {
                Log("routine");
                yield return null;
            }
        }

        protected internal override void Update()
        {
            Log("update");
            MainThread.Context.Post(_ => Log("posted-in-update"), null);
        }

        protected internal override void LateUpdate() => Log("late");
    }

    private sealed class ClockReader : Behaviour
    {
        public int Frame;
        public float Time, Delta, Unscaled;
        protected internal override void Update()
        {
            // The Time field hides the engine's class of that name here, so the class has to be
            // reached through its namespace.
            Frame = Engine.Time.frameCount;
            Time = Engine.Time.time;
            Delta = Engine.Time.deltaTime;
            Unscaled = Engine.Time.unscaledDeltaTime;
        }
    }

    private sealed class EscapeReader : Behaviour
    {
        public List<bool> Seen = new();
        /// <summary>
        /// Adds one entry per Update, so the position in the list tells the frame.
        /// </summary>
        protected internal override void Update() => Seen.Add(Input.GetKeyDown(Key.Escape));
    }

    private sealed class AsyncFlow : Behaviour
    {
        public readonly List<string> Steps = new();
        public bool Done, AllOnMainThread = true;
        public int WorkerFrame;
        public Exception? Failure;

        protected internal override void Start() => Run();

        private void Note(string step)
        {
            Steps.Add(step);
            // Once false it stays false, so a single step on another thread is enough to fail the
            // test.
            AllOnMainThread &= MainThread.IsMainThread;
        }

        private async void Run()
        {
            try
            {
                Note("begin@" + Time.frameCount);
                await Wait.Milliseconds(50);
                Note("after-50ms@" + Time.frameCount);
                // ConfigureAwait(false) keeps the inner part on the thread pool. The outer await
                // has none, so it captures the main thread's context and the rest of the flow
                // resumes through its queue.
                int value = await Task.Run(async () =>
                {
                    await Task.Delay(5).ConfigureAwait(false);
                    return 42;
                });
                WorkerFrame = Time.frameCount;
                Note(value == 42 ? "after-worker" : "wrong value");
                await Wait.Milliseconds(0);
                Note("after-zero-wait");
                // A failure is kept for the test to inspect, since nobody can await an async void
                // method. Done is set in either case, so RunUntil stops waiting even when a step
                // throws.
                Note("end");
            }
            catch (Exception ex) { Failure = ex; }
            finally { Done = true; }
        }
    }
}
