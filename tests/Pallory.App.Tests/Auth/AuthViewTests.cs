/*
 * Drives the welcome, sign-in and sign-up screens through a test host and checks what is active
 * after each click and each sign-in change. AuthViewTests starts with no server task of its own,
 * reports sign-in or sign-out to the AuthView, and then reads the panel's counter, icon and store
 * link while frames or seconds pass. WelcomeWhileConnectingTests hands the screens a server task
 * that it completes or fails itself, so the panel can be seen before, and after, the server's
 * start is decided. In both classes OnSignedOut has to come first, because it is what brings the
 * welcome panel up.
 */
using Pallory.App.Auth;
using Pallory.App.Scenes;
using Pallory.App.Tests.TestSupport;

namespace Pallory.App.Tests.Auth;

/// <summary>The switching between the three screens, and the welcome panel's own behaviour.</summary>
[Collection(AppCollection.Name)]
public sealed class AuthViewTests : IDisposable
{
    private readonly AuthScreens _screens = new();

    public void Dispose() => _screens.Dispose();

    /// <summary>
    /// The order is welcome, sign-in, sign-up, so one tuple comparison also proves that the other
    /// two screens are in the expected state.
    /// </summary>
    private (bool Welcome, bool SignIn, bool SignUp) Shown =>
        (_screens.Welcome.ActiveSelf, _screens.SignInObject.ActiveSelf, _screens.SignUpObject.ActiveSelf);

    [Fact]
    public void The_screens_follow_the_buttons_and_the_sign_in_state()
    {
        // Until a sign-in state has been reported, none of the three is active.
        Assert.Equal((false, false, false), Shown);

        _screens.AuthView.OnSignedOut();
        _screens.App.Frame();
        Assert.Equal((true, false, false), Shown);

        var welcome = _screens.Welcome.GetComponent<Pallory.App.Auth.WelcomeScreen>()!;
        _screens.Click(welcome._signUpButton);
        Assert.Equal((false, false, true), Shown);

        _screens.Click(_screens.SignUp._loginButton);
        Assert.Equal((false, true, false), Shown);

        // Signing in hides the open form at once: no frame runs between the call and the check.
        _screens.AuthView.OnSignedIn();
        Assert.Equal((false, false, false), Shown);

        _screens.AuthView.OnSignedOut();
        _screens.App.Frame();
        _screens.Click(welcome._signInButton);
        Assert.Equal((false, true, false), Shown);

        // Sign-out shows the welcome panel and leaves the forms as they are.
        _screens.AuthView.OnSignedOut();
        Assert.Equal((true, true, false), Shown);
    }

    [Fact]
    public void The_users_counter_moves_within_its_band_every_three_seconds()
    {
        // The counter's start depends on the UTC hour: at 13 it is 15000 + 13000 = 28000. The hour
        // is read on both sides of the call because it may change in between, and either value is
        // then right.
        int hourBefore = DateTime.UtcNow.Hour;
        _screens.AuthView.OnSignedOut();
        int hourAfter = DateTime.UtcNow.Hour;
        var welcome = _screens.Welcome.GetComponent<Pallory.App.Auth.WelcomeScreen>()!;
        Assert.Contains(welcome._startValue, new[] { 15000 + 1000 * hourBefore, 15000 + 1000 * hourAfter });
        Assert.Matches("^[0-9]+$", welcome._usersCountText.Value); // a number from the moment the panel is shown

        var seen = new List<string>();
        // Thirty readings one second apart, at one new value per three seconds, span about ten
        // values.
        for (int second = 0; second < 30; second++)
        {
            _screens.App.Host.AdvanceTime(1);
            seen.Add(welcome._usersCountText.Value);
        }

        Assert.All(seen, text =>
        {
            Assert.Matches("^[0-9]+$", text);
            int value = int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
            // Both bounds are inclusive: a start of 28000 allows 28001 to 28998, so a reading
            // stays inside its own thousand.
            Assert.InRange(value, welcome._startValue + 1, welcome._startValue + 998);
        });
        // Three readings per value: it changes every 3 seconds, not every frame.
        Assert.InRange(seen.Distinct().Count(), 8, 11);
    }

    [Fact]
    public void The_icon_pulses_down_to_95_percent_and_back_every_two_seconds()
    {
        _screens.AuthView.OnSignedOut();
        var welcome = _screens.Welcome.GetComponent<Pallory.App.Auth.WelcomeScreen>()!;
        var scales = new List<(float Time, float Scale)>();
        // Enough frames are needed to pass both turning points of the pulse, or the minimum and
        // maximum checks at the end would fail.
        for (int i = 0; i < 150; i++)
        {
            _screens.App.Frame();
            scales.Add((Pallory.Engine.Time.time, welcome._iconTransform.LocalScale.X));
        }

        foreach (var (time, scale) in scales)
        {
            // The expected scale is a triangle wave with a period of 2 seconds. At time 2.5 the
            // phase is 0.5, so p is 0.5 and the scale 0.975; at 3.5 the phase is 1.5, p is again
            // 0.5 and the scale the same on the way back.
            float phase = time % 2f;
            float p = phase <= 1 ? phase : 2 - phase;
            Assert.Equal(1 - 0.05f * p, scale, 4);
        }
        // The margins leave room for frames that miss the exact turning points: 0.951 is reached
        // once p is 0.98 or more, 0.999 once p is 0.02 or less.
        Assert.InRange(scales.Min(s => s.Scale), 0.95f, 0.951f);
        Assert.InRange(scales.Max(s => s.Scale), 0.999f, 1f);
    }

    [Fact]
    public void The_store_line_links_to_the_app_page_and_a_click_opens_it()
    {
        _screens.AuthView.OnSignedOut();
        _screens.App.Frame();
        // Single fails the test if the panel has no direct child named Store, or more than one.
        var store = _screens.Welcome.Transform;
        var text = Enumerable.Range(0, store.ChildCount).Select(store.GetChild)
            .Single(t => t.SceneObject.Name == "Store").SceneObject.GetComponent<Pallory.Engine.UI.Text>()!;
        const string url = "https://play.google.com/store/apps/details?id=com.pallory.app";

        Assert.Equal(1, text.TextInfo.LinkCount);
        Assert.Equal(url, text.TextInfo.Links[0].LinkId);

        var link = text.TextInfo.Links[0];
        // The link gives an index into the text's characters; the click goes to the middle of the
        // link's third character, so it has to be resolved from a screen position.
        var ch = text.TextInfo.Characters[link.LinkTextFirstCharacterIndex + 2].ScreenRect;
        _screens.App.Host.ClickAt(new System.Numerics.Vector2(ch.X + ch.Width / 2, ch.Y + ch.Height / 2));

        Assert.Equal([url], _screens.App.Urls.Opened);
    }
}

/// <summary>The welcome panel while the embedded server is still starting beside the first frames.</summary>
[Collection(AppCollection.Name)]
public sealed class WelcomeWhileConnectingTests : IDisposable
{
    /// <summary>
    /// Stands for the server's start: it stays pending until a test sets a result or an exception.
    /// </summary>
    private readonly TaskCompletionSource<Uri> _server = new();
    private readonly AuthScreens _screens;

    public WelcomeWhileConnectingTests()
    {
        _screens = new AuthScreens(_server.Task);
        _screens.AuthView.OnSignedOut();
        _screens.App.Frame();
    }

    public void Dispose() => _screens.Dispose();

    /// <summary>
    /// Looked up on each use, and the null-forgiving mark relies on the component being present.
    /// </summary>
    private WelcomeScreen Panel => _screens.Welcome.GetComponent<WelcomeScreen>()!;

    /// <summary>
    /// Clicks both buttons in turn and expects neither to leave the welcome panel.
    /// </summary>
    private void AssertButtonsKeepThePanel()
    {
        _screens.Click(Panel._signUpButton);
        _screens.Click(Panel._signInButton);
        Assert.True(_screens.Welcome.ActiveSelf);
        Assert.False(_screens.SignUpObject.ActiveSelf || _screens.SignInObject.ActiveSelf);
    }

    [Fact]
    public void The_buttons_wait_with_a_connecting_line_until_the_server_is_up_then_work()
    {
        var line = Panel._serverLine!;
        Assert.True(line.SceneObject.ActiveInHierarchy);
        Assert.Equal(AuthScreensBuilder.ConnectingText, line.Value);
        AssertButtonsKeepThePanel();

        // The completed task alone is not checked; the following frame gives the panel its chance
        // to take the result up.
        _server.SetResult(new Uri("http://127.0.0.1:1/"));
        _screens.App.Frame();
        Assert.False(line.SceneObject.ActiveInHierarchy);
        _screens.Click(Panel._signUpButton);
        Assert.True(_screens.SignUpObject.ActiveSelf);
    }

    [Fact]
    public void A_server_that_could_not_start_is_named_on_the_panel_with_its_reason_and_the_buttons_stay_off()
    {
        _screens.App.Frame();
        // The message of the inner IOException has to appear word for word after the fixed
        // beginning of the line.
        _server.SetException(new ServerStartException(new IOException("Permission denied: '/data/server'")));
        _screens.App.Frame();
        var line = Panel._serverLine!;
        Assert.True(line.SceneObject.ActiveInHierarchy);
        Assert.Equal("The server could not be started: Permission denied: '/data/server'", line.Value);
        AssertButtonsKeepThePanel();
        _screens.App.Frame();
        Assert.False(Panel._signUpButton.IsInteractable());
    }
    // The reason is the exception's own words, a path in it as long as the data folder's: the line keeps to its three
    // lines, ending in an ellipsis, instead of running over the counter above it and the buttons below.
    [Fact]
    public void A_long_reason_why_the_server_could_not_start_stays_within_its_line()
    {
        // The repeated name is 152 characters without a space, so wrapping at words alone cannot
        // fit it.
        string folder = "/home/someone/" + string.Concat(Enumerable.Repeat("averylongfoldername", 8)) + "/profiles/default/server";
        _screens.App.Frame();
        _server.SetException(new ServerStartException(new IOException($"The file '{folder}' already exists.")));
        _screens.App.RunFrames(3);

        var line = Panel._serverLine!;
        var box = line.SceneObject.RectTransform!.GetScreenRect();
        var info = line.TextInfo;
        Assert.True(info.LineCount <= line.MaxLines, $"{info.LineCount} lines");
        for (int i = 0; i < info.CharacterCount; i++)
        {
            var r = info.Characters[i].ScreenRect;
            // Only visible characters must lie inside the box, with half a unit of tolerance on
            // each side.
            if (!info.Characters[i].IsVisible) continue;
            Assert.True(r.Y >= box.Y - 0.5f && r.YMax <= box.YMax + 0.5f && r.X >= box.X - 0.5f && r.XMax <= box.XMax + 0.5f,
                $"character {i} '{info.Characters[i].Character}' at {r} outside the line's {box}");
        }
        Assert.EndsWith("…", string.Concat(Enumerable.Range(0, info.CharacterCount).Select(i => info.Characters[i].Character)));
    }
}
