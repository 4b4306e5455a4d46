/*
 * Checks the timing of ResumableTask routines and of Wait deadlines against the frame loop of a
 * HeadlessHost. A routine is a plain iterator that the loop advances during frames, so each test
 * records the frame in which a step ran and compares it with an exact number. A task begins in the
 * frame after its start, can be stopped and resumed, and reports through Finished whether it ended
 * by itself (true) or was stopped or failed (false). Waits follow the unscaled clock, whereas
 * WaitForSeconds inside a routine follows the scaled one.
 */
using System.Collections;
using Pallory.Engine.Testing;

namespace Pallory.Engine.Tests.Core;

[Collection(EngineStatics.Collection)]
public class RoutineTests
{
    private readonly List<string> _steps = new();

    /// <summary>
    /// Calling this runs none of its body; each advance by the loop logs one step and stops at the
    /// yield. The end is noticed only on the advance after the last step, so Counting(2) takes
    /// three frames.
    /// </summary>
    private IEnumerator Counting(int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            _steps.Add($"step{i}@{Time.frameCount}");
            yield return null;
        }
    }

    [Fact]
    public void A_task_takes_its_first_step_one_frame_after_start_and_reports_its_end()
    {
        using var host = new HeadlessHost(new Scene());
        // One frame is spent beforehand, so the task is created in frame 1, steps in frames 2 and
        // 3, and ends in frame 4.
        host.Frame();
        var task = new ResumableTask(Counting(2));
        var finished = new List<bool>();
        task.Finished += finished.Add;
        Assert.True(task.IsRunning);
        Assert.Empty(_steps); // nothing runs at creation

        host.RunFrames(4);
        Assert.Equal(new[] { "step0@2", "step1@3" }, _steps);
        Assert.False(task.IsRunning);
        Assert.Equal(new[] { true }, finished); // ended by itself in frame 4
    }

    [Fact]
    public void Stop_ends_the_task_at_once_and_no_step_follows()
    {
        using var host = new HeadlessHost(new Scene());
        var task = new ResumableTask(Counting(10));
        var finished = new List<bool>();
        task.Finished += finished.Add;
        host.RunFrames(2);
        // Finished is raised with false inside this call, before any further frame.
        task.Stop();
        Assert.False(task.IsRunning);
        Assert.Equal(new[] { false }, finished);
        host.RunFrames(3);
        Assert.Equal(new[] { "step0@1", "step1@2" }, _steps);

        // Start resumes where it stopped, again from the next frame on.
        task.Start();
        // Frames 3 to 5 passed while the task was stopped. The iterator kept its counter, so it
        // goes on with step 2 in frame 6.
        host.RunFrames(1);
        Assert.Equal("step2@6", _steps[^1]);
    }

    [Fact]
    public void A_task_not_started_at_once_waits_for_start()
    {
        using var host = new HeadlessHost(new Scene());
        var task = new ResumableTask(Counting(1), startAtOnce: false);
        host.RunFrames(2);
        Assert.False(task.IsRunning);
        Assert.Empty(_steps);
        task.Start();
        host.RunFrames(1);
        Assert.Equal(new[] { "step0@3" }, _steps);
    }

    [Fact]
    public void Tasks_keep_running_while_the_object_that_started_them_is_inactive()
    {
        var scene = new Scene();
        var obj = scene.CreateObject("Panel");
        using var host = new HeadlessHost(scene);
        // The task is given no object, so its progress depends on the loop alone. Three frames
        // give three steps, although the task needs a fourth frame to end.
        var task = new ResumableTask(Counting(3));
        obj.SetActive(false);
        host.RunFrames(3);
        Assert.Equal(3, _steps.Count);
    }

    [Fact]
    public void Wait_objects_are_polled_once_per_frame_and_nested_routines_run_inline()
    {
        using var host = new HeadlessHost(new Scene(), frameSeconds: 0.25);
        bool open = false;
        // The inner routine waits on a condition that the test controls, so the frame in which it
        // resumes is known exactly.
        IEnumerator Inner()
        {
            _steps.Add("inner@" + Time.frameCount);
            yield return new WaitUntil(() => open);
            _steps.Add("inner-open@" + Time.frameCount);
        }
        IEnumerator Outer()
        {
            _steps.Add("outer@" + Time.frameCount);
            // A yielded iterator is entered in the same frame, and when it ends the outer routine
            // goes on in that same frame too. Nesting therefore costs no extra frame: both start
            // in 1 and both resume in 4.
            yield return Inner();
            _steps.Add("outer-after-inner@" + Time.frameCount);
            yield return new WaitForSeconds(0.5f); // scaled time
            _steps.Add("after-seconds@" + Time.frameCount);
        }
        new ResumableTask(Outer());
        host.RunFrames(3);
        // The flag is set between frames 3 and 4, so the poll in frame 4 is the first to see it.
        open = true;
        host.RunFrames(5);
        Assert.Equal(new[]
        {
            "outer@1", "inner@1",
            "inner-open@4", "outer-after-inner@4",
            "after-seconds@6", // 0.5 s after frame 4 at 0.25 s per frame
        }, _steps);
    }

    [Fact]
    public void A_failing_routine_is_reported_and_ends()
    {
        using var host = new HeadlessHost(new Scene());
        var errors = new List<Exception>();
        host.Loop.UnhandledError += errors.Add;
        // The first yield moves the exception to the second advance, where it is thrown inside the
        // loop and not while the task is being created.
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        var task = new ResumableTask(Failing());
        var finished = new List<bool>();
        task.Finished += finished.Add;
        host.RunFrames(3);
        Assert.False(task.IsRunning);
        Assert.Equal(new[] { false }, finished);
        Assert.Equal("routine failed", Assert.Single(errors).Message);
    }

    /// <summary>
    /// Each wait starts after one frame. For the second case that is 0.1 s + 1 s = 1.1 s, which is
    /// frame 11; for the third 0.5 s + 0.001 s = 0.501 s, which only frame 2 at 1.0 s reaches.
    /// </summary>
    [Theory]
    [InlineData(50, 1.0 / 60, 4)]     // started at 1/60 s, due at 4/60 s
    [InlineData(1000, 0.1, 11)]       // a round deadline must not slip a frame through rounding
    [InlineData(1, 0.5, 2)]
    public void Millisecond_waits_complete_in_the_first_frame_at_or_after_the_deadline(double ms, double frameSeconds, int expectedFrame)
    {
        using var host = new HeadlessHost(new Scene(), frameSeconds: frameSeconds);
        // This frame moves the clock off zero, so the deadline is a sum of start and duration and
        // is open to rounding errors. The loop below gives up five frames after the expected one,
        // so a wait that never completes fails the test and does not hang it.
        host.Frame();
        var wait = Wait.Milliseconds(ms);
        // Read after each frame on this thread: a continuation would run on the thread pool (waits complete their
        // tasks asynchronously) and could see a later frame's count on a loaded machine.
        while (!wait.IsCompleted && Time.frameCount < expectedFrame + 5)
            host.Frame();
        Assert.True(wait.IsCompleted);
        Assert.Equal(expectedFrame, Time.frameCount);
    }

    [Fact]
    public void Waits_run_on_the_unscaled_clock()
    {
        using var host = new HeadlessHost(new Scene(), frameSeconds: 0.1);
        Time.timeScale = 0;
        var wait = Wait.Milliseconds(250);
        // With a time scale of 0 the scaled clock stands still, yet the wait advances: 0.2 s after
        // two frames is short of 0.25 s, and 0.3 s after the third is past it.
        host.RunFrames(2);
        Assert.False(wait.IsCompleted);
        host.Frame();
        Assert.True(wait.IsCompleted);
        // A zero or negative duration is already over, so the task comes back completed without a
        // frame being run.
        Assert.True(Wait.Milliseconds(0).IsCompleted);
        Assert.True(Wait.Milliseconds(-5).IsCompleted);
    }
}
