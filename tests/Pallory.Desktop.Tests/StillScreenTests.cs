using Pallory.Desktop.Tests.Harness;
using Pallory.Desktop.Tests.Road;
using static Pallory.Testing.UiPaths;

namespace Pallory.Desktop.Tests;

/// <summary>The window shows a new frame only when its drawing changes: a screen where nothing moves stops the count
/// of frames shown, and a click on it is still answered.</summary>
[Collection(DesktopCollection.Name)]
public sealed class StillScreenTests(XvfbDisplay display) : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [DesktopFact]
    public void A_still_screen_shows_no_new_frames_but_is_drawn_again_when_shown_again_and_a_click_on_it_acts_at_once()
    {
        var output = TestOutput.ForCaller();
        using var app = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "still" }, output);
        RoadSteps.SignUpAs(app, new RoadUser("still@example.com", "still-pass1", "still_snap", 30, Female: true), null);
        app.Click(BottomMenu.Settings);
        app.Settled(Settings.Referrals);

        // The pointer leaves the window, so no hover veil follows it; once the fades end nothing on the screen moves.
        var window = app.WindowRect;
        app.XDo.Run("mousemove", ((int)(window.X + window.Width + 40)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ((int)(window.Y + 20)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var still = WaitUntilStill(app);
        app.HoldsFor(s => s.FramesShown == still.FramesShown, "no new frame on the still settings screen", TimeSpan.FromSeconds(3));
        app.Screenshot("still-settings");

        // Hidden and shown again, the window has lost what it showed on an X server without a compositor, and nothing
        // on the screen changed: the whole window is drawn once more, and then it is still again.
        app.XDo.Run("windowunmap", "--sync", app.Window);
        var hidden = WaitUntilStill(app);
        app.XDo.Run("windowmap", "--sync", app.Window);
        app.WaitFor(s => s.FramesShown > hidden.FramesShown, "a frame after the window was shown again");
        still = WaitUntilStill(app);
        app.Screenshot("still-settings-shown-again");

        app.Click(Settings.Referrals);
        var answered = app.WaitFor(s => s.Shown(Referrals.Total).Any(), "the referrals page after the click");
        Assert.True(answered.FramesShown > still.FramesShown, $"frames shown {still.FramesShown} → {answered.FramesShown}");
        Assert.Equal(0, app.Close());
    }

    // The count of frames shown, once it has stayed the same for a second (fades and the veil take their time).
    private static UiSnapshot WaitUntilStill(AppInstance app)
    {
        var last = app.WaitFor(_ => true, "a dump");
        var since = DateTime.UtcNow;
        return app.WaitFor(s =>
        {
            if (s.FramesShown != last.FramesShown)
            {
                last = s;
                since = DateTime.UtcNow;
                return false;
            }
            return DateTime.UtcNow - since > TimeSpan.FromSeconds(1);
        }, "the count of frames shown to stop", TimeSpan.FromSeconds(60));
    }
}
