/*
 * Sends xdotool clicks, keys and wheel steps with no hold or almost no gap to a running app, and
 * judges from its UI dump whether each took effect. The click, Tab and single-step checks repeat
 * an input a fixed number of times, count the tries answered in time and compare the count at the
 * end, so a failure shows how many were lost. The wheel tests first build a signed-in feed with
 * the pointer over its list, then compare scroll offsets. Those offsets mean something only at
 * rest, so the tests wait for the list to stop before taking a reference.
 */
using System.Numerics;
using System.Text.Json;
using Pallory.Desktop.Tests.Harness;
using Pallory.Desktop.Tests.Road;
using static Pallory.Testing.UiPaths;

namespace Pallory.Desktop.Tests;

/// <summary>Input as quick as X can make it reaches the real window every time: a click whose press and release come
/// together, a key let go at once, one wheel step.</summary>
[Collection(DesktopCollection.Name)]
public sealed class QuickInputDesktopTests(XvfbDisplay display) : IDisposable
{
    /// <summary>
    /// Both the number of rounds and the count expected at the end, so a single missed input fails
    /// the test.
    /// </summary>
    private const int Tries = 10;
    private const string FeedList = "Pallory/Feed/List";
    /// <summary>
    /// The limit for one try, not for the whole run: ten missed tries wait about fifty seconds
    /// before the count is compared.
    /// </summary>
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(5);

    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    private static bool Shown(UiSnapshot s, string path) => s.ByPath(path) is { Visible: true, Active: true };

    // Counts the tries the app answered in time; a try it missed fails nothing at once, so the count says how many.
    private static int Answered(AppInstance app, Action act, Func<UiSnapshot, bool> answered, string what, Action? reset = null)
    {
        int count = 0;
        for (int i = 0; i < Tries; i++)
        {
            // Outside the try block on purpose: a failure while preparing or sending the input
            // ends the test and is not counted as a missed try.
            act();
            try
            {
                app.WaitFor(answered, what, Answer);
                count++;
            }
            catch (Xunit.Sdk.XunitException) when (!app.HasExited)
            {
            }
            // Runs after a missed try as well, so a reset has to cope with the app having moved on
            // or having stayed where it was.
            reset?.Invoke();
        }
        return count;
    }

    [DesktopFact]
    public void A_click_with_no_hold_and_a_key_let_go_at_once_are_acted_on_every_time()
    {
        var output = TestOutput.ForCaller();
        using var app = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "quick" }, output, "quick");

        int clicks = Answered(app,
            act: () =>
            {
                var signUp = app.Settled(Welcome.SignUp);
                app.XDo.Focus(app.Window);
                app.XDo.MoveMouse(app.ToScreen(signUp.Rect.Centre));
                // The hover shows that the app has taken in the pointer's move, so a try that
                // fails after this is about the click alone.
                app.WaitFor(s => s.ByPath(Welcome.SignUp) is { Hovered: true }, "the pointer over Sign up");
                app.XDo.Run("click", "1");
            },
            answered: s => Shown(s, SignUp.Register),
            what: "the sign-up form after a click with no hold",
            reset: () =>
            {
                // After a missed click the welcome screen is still up and there is no form to
                // leave, so Escape is sent only when the form shows.
                if (Shown(app.WaitFor(_ => true, "a dump"), SignUp.Register))
                    app.PressUntil("Escape", s => Shown(s, Welcome.SignUp), "back on the welcome screen");
            });
        Assert.Equal(Tries, clicks);

        app.Click(Welcome.SignUp);
        app.Settled(SignUp.Email);
        int tabs = 0;
        for (int i = 0; i < Tries; i++)
        {
            // Read before the key goes out; taken afterwards, it could already be the new focus
            // and the move would go unnoticed.
            var from = app.WaitFor(_ => true, "a dump").KeyboardFocus;
            app.XDo.Focus(app.Window);
            app.XDo.Run("keydown", "Tab", "keyup", "Tab");
            try
            {
                app.WaitFor(s => s.KeyboardFocus is { } f && f != from, "Tab pressed with no hold moving the focus", Answer);
                tabs++;
            }
            catch (Xunit.Sdk.XunitException) when (!app.HasExited)
            {
            }
        }
        Assert.Equal(Tries, tabs);

        app.XDo.Run("keydown", "Escape", "keyup", "Escape");
        app.WaitFor(s => Shown(s, Welcome.SignUp), "Escape pressed with no hold going back", Answer);
        Assert.Equal(0, app.Close());
    }

    [DesktopFact]
    public void One_wheel_step_scrolls_the_feed_every_time()
    {
        using var app = FeedUnderThePointer(TestOutput.ForCaller(), "wheel", new RoadUser("wheel." + Guid.NewGuid().ToString("N")[..8] + "@example.com", "wheel-it-1", "wheel_user", 31, Female: false));

        // Down and up in turn, so that every step has room to move the list.
        int step = 0;
        // Shared by the two lambdas below: the answer is measured from it, and the reset renews it
        // once the list rests, so movement left over from one step is not credited to the next.
        float before = Still(app);
        int scrolled = Answered(app,
            act: () => app.XDo.Run("click", step++ % 2 == 0 ? "5" : "4"),
            answered: s => ListOffset(s) is { } y && MathF.Abs(y - before) > 1,
            what: "the list moved by one wheel step",
            reset: () => before = Still(app));
        Assert.Equal(Tries, scrolled);
        Assert.Equal(0, app.Close());
    }

    [DesktopFact]
    public void Wheel_steps_quicker_than_the_polls_scroll_as_far_as_steps_one_by_one()
    {
        using var app = FeedUnderThePointer(TestOutput.ForCaller(), "spin", new RoadUser("spin." + Guid.NewGuid().ToString("N")[..8] + "@example.com", "spin-it-12", "spin_user", 29, Female: true));

        float top = Still(app);
        app.XDo.Run("click", "5");
        app.WaitFor(s => ListOffset(s) is { } y && MathF.Abs(y - top) > 1, "the list moved by one wheel step");
        // The signed distance of one whole step, taken after the list has come to rest.
        float one = Still(app) - top;

        // A millisecond apart, the steps fall into one poll of the window's, which raylib reports as one step.
        const int Steps = 5;
        float before = Still(app);
        app.XDo.Run("click", "--repeat", Steps.ToString(System.Globalization.CultureInfo.InvariantCulture), "--delay", "1", "5");
        app.WaitFor(s => ListOffset(s) is { } y && MathF.Abs(y - before) > 1, "the list moved by the quick steps");
        // With a step of 40 and a start at 40, five steps must end at 240, give or take 1; steps
        // merged into one would end at 80. The feed needs room for all six steps.
        Assert.Equal(before + Steps * one, Still(app), 1f);
        Assert.Equal(0, app.Close());
    }

    // A new user's feed of sample cards, the pointer resting over its list.
    private AppInstance FeedUnderThePointer(string output, string profile, RoadUser user)
    {
        var app = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = profile, Demo = true }, output, profile);
        try
        {
            RoadSteps.SignUpAs(app, user, null);
            app.WaitFor(s => s.CardNames().Count > 4, "the sample cards");
            var list = app.WaitFor(s => ListOffset(s) is not null, "the feed's list").ByPath(FeedList)!;
            app.XDo.MoveMouse(app.ToScreen(list.Rect.Centre));
            app.WaitFor(s => s.Pointer is { } p && Vector2.Distance(p.Position, list.Rect.Centre) <= 1.5f, "the pointer over the list");
            return app;
        }
        catch
        {
            // The caller's using takes over only once the app is returned, so a failed preparation
            // has to end the app here.
            app.Dispose();
            throw;
        }
    }

    // The list's scroll offset once it has stopped moving (the same in two readings of the dump).
    private static float Still(AppInstance app)
    {
        // Null until a reading has found the list, so the first reading never counts as rest; a
        // dump without the list sets it back to null and the comparison starts over.
        float? last = null;
        var s = app.WaitFor(s =>
        {
            var y = ListOffset(s);
            bool same = y is not null && last is not null && MathF.Abs(y.Value - last.Value) < 0.01f;
            last = y;
            if (!same) Thread.Sleep(150);
            return same;
        }, "the list at rest");
        return ListOffset(s)!.Value;
    }

    /// <summary>
    /// Reads the offset from the dump's raw JSON, and gives null when the scene, its widgets or the
    /// list with a contentY is absent, which callers take as "not yet" and keep waiting.
    /// </summary>
    private static float? ListOffset(UiSnapshot s)
    {
        using var doc = JsonDocument.Parse(s.Json);
        if (!doc.RootElement.TryGetProperty("scene", out var scene) || !scene.TryGetProperty("widgets", out var widgets)) return null;
        foreach (var w in widgets.EnumerateArray())
            if (w.TryGetProperty("path", out var p) && p.GetString() == FeedList && w.TryGetProperty("contentY", out var y))
                return y.GetSingle();
        return null;
    }
}
