/*
 * Checks the listener list of UiEvent: changes made while it is being invoked, removal of
 * duplicates and unknown listeners, and calls without allocation.
 */
using Pallory.Engine.UI;

namespace Pallory.Engine.Tests.UI;

public class UiEventTests
{
    [Fact]
    public void Listeners_changed_during_Invoke_take_effect_from_the_next_Invoke()
    {
        var e = new UiEvent<string>();
        var log = new List<string>();
        Action<string> late = v => log.Add("late " + v);
        Action<string> second = v => log.Add("second " + v);
        e.AddListener(v =>
        {
            log.Add("first " + v);
            e.RemoveListener(second);
            e.AddListener(late);
        });
        e.AddListener(second);
        e.Invoke("1");
        e.Invoke("2");
        // The first listener adds late again during the second call, yet "late 2" appears once
        // because that addition counts only from the third. RemoveAllListeners then drops both.
        Assert.Equal(new[] { "first 1", "second 1", "first 2", "late 2" }, log);

        e.RemoveAllListeners();
        e.Invoke("3");
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void RemoveListener_removes_one_occurrence_and_ignores_unknown_ones()
    {
        var e = new UiEvent();
        int n = 0;
        Action a = () => n++;
        e.AddListener(a);
        e.AddListener(a);
        e.RemoveListener(a);
        // A delegate that was never added, which must be ignored without an exception.
        e.RemoveListener(() => { });
        e.Invoke();
        Assert.Equal(1, n);
    }

    [Fact]
    public void Invoke_allocates_nothing()
    {
        var e = new UiEvent<int>();
        int sum = 0;
        e.AddListener(v => sum += v);
        e.AddListener(v => sum -= 1);
        // A first call before the baseline, so one-time costs are not counted. The counter covers
        // this thread only, so parallel tests cannot disturb it.
        e.Invoke(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) e.Invoke(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
