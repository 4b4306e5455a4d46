/*
 * Checks the two ways to raise a notice: ShowHint produces the toast during the call, while
 * ShowHintWhenReady parks the text, from whatever thread, until a frame runs. The host is built
 * with a HintPump in its scene, and the results are read from its recorded toasts and log.
 */
using Pallory.App.Tests.TestSupport;
using Pallory.App.UI;

namespace Pallory.App.Tests.UI;

[Collection(AppCollection.Name)]
public sealed class HintTests : IDisposable
{
    private readonly AppTestHost _app = new(scene => scene.CreateObject("Hints").AddComponent<HintPump>());

    public void Dispose() => _app.Dispose();

    [Fact]
    public void ShowHint_shows_a_toast_at_once_and_logs_the_text()
    {
        Hint.ShowHint("Username has been added to clipboard");

        Assert.Equal(["Username has been added to clipboard"], _app.Toasts.Shown);
        Assert.Contains(_app.Log.GetSnapshot(), l => l.Message == "Username has been added to clipboard");
    }

    [Fact]
    public void A_notice_parked_on_another_thread_is_shown_on_the_next_frame_once()
    {
        var worker = new Thread(() => Hint.ShowHintWhenReady("Invalid email address or password"));
        worker.Start();
        // Joining first makes sure the text is parked, so the empty list shows that it waits for a
        // frame. The second frame below would expose a repeat.
        worker.Join();
        Assert.Empty(_app.Toasts.Shown);

        _app.Frame();
        _app.Frame();

        Assert.Equal(["Invalid email address or password"], _app.Toasts.Shown);
        Assert.Contains(_app.Log.GetSnapshot(), l => l.Message == "Invalid email address or password");
    }

    [Fact]
    public void A_later_parked_notice_replaces_an_earlier_one_of_the_same_frame()
    {
        Hint.ShowHintWhenReady("Can't login, check your internet connection");
        Hint.ShowHintWhenReady("User with this email already exists");

        _app.RunFrames(2);

        Assert.Equal(["User with this email already exists"], _app.Toasts.Shown);
    }

    [Fact]
    public void Notices_parked_from_many_threads_at_once_show_a_single_one_per_frame()
    {
        // Parallel.For returns after all 64 calls, but which one parks last is open, so only the
        // prefix is checked.
        Parallel.For(0, 64, i => Hint.ShowHintWhenReady($"notice {i}"));
        _app.Frame();
        Hint.ShowHintWhenReady("after");
        _app.Frame();

        Assert.Equal(2, _app.Toasts.Shown.Count);
        Assert.StartsWith("notice ", _app.Toasts.Shown[0]);
        Assert.Equal("after", _app.Toasts.Shown[1]);
    }
}
