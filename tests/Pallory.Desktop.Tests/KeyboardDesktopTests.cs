using Pallory.App;
using Pallory.App.Scenes;
using Pallory.Desktop.Tests.Harness;
using Pallory.Desktop.Tests.Road;
using static Pallory.Testing.UiPaths;

namespace Pallory.Desktop.Tests;

/// <summary>The app used from the keyboard in the real window: Tab, Shift+Tab, Space, Enter and Escape sent through
/// the X server as a keyboard sends them, the focus read from the UI dump.</summary>
[Collection(DesktopCollection.Name)]
public sealed class KeyboardDesktopTests(XvfbDisplay display) : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>Tabs to a field (which starts its editing), types and checks the text arrived.</summary>
    private static void TabAndType(AppInstance app, string field, string text)
    {
        app.TabTo(field);
        app.WaitFor(s => s.ByPath(field) is { Focused: true }, $"the caret in '{field}'");
        app.Type(field, text);
    }

    /// <summary>Tabs to a button and presses it with <paramref name="key"/>, until <paramref name="done"/> shows.</summary>
    private static UiSnapshot TabAndPress(AppInstance app, string button, Func<UiSnapshot, bool> done, string what, string key = "Return")
    {
        app.TabTo(button);
        return app.PressUntil(key, done, what);
    }

    [DesktopFact]
    public void Keyboard_alone_signs_up_posts_and_logs_out_and_Enter_in_the_password_signs_in_again()
    {
        var output = TestOutput.ForCaller();
        var email = $"kb.{Guid.NewGuid():N}"[..14] + "@example.com";
        const string password = "keys-only1";
        using var app = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "keys" }, output, "keys");

        app.Settled(Welcome.SignUp);
        var ring = app.TabTo(Welcome.SignUp);
        Assert.True(ring.ByPath(Welcome.SignUp)!.FocusRing, "a button reached by Tab shows its focus ring");
        app.Screenshot("focus-ring");
        TabAndPress(app, Welcome.SignUp, s => s.Shown(SignUp.Register).Any(w => w.Alpha >= 1), "the sign-up form after Enter");

        TabAndType(app, SignUp.Email, email);
        TabAndType(app, SignUp.Password, password);
        TabAndType(app, SignUp.SnapName, "keys_only");
        TabAndType(app, SignUp.Age, "27");
        TabAndPress(app, SignUp.Female, s => s.ByPath(SignUp.Female)?.IsOn == true, "Female turned on by Space", key: "space");
        Assert.False(app.WaitFor(_ => true, "a dump").ByPath(SignUp.Male)!.IsOn);
        // Enter in the last field ends its edit and presses Sign up.
        app.TabTo(SignUp.RefCode);
        app.WaitFor(s => s.ByPath(SignUp.RefCode) is { Focused: true }, "the caret in the referral code");
        app.Screenshot("sign-up-by-keyboard");
        app.PressUntil("Return", AuthScreensDesktopTests.SignedInShown, "signed in after Enter in the last sign-up field");

        app.Settled(Feed.Post);
        TabAndPress(app, Feed.Post, s => s.Shown(PostPopup.Post).Any(w => w.Alpha >= 1), "the posting dialog after Enter on Post");
        TabAndPress(app, PostPopup.Post, s => s.CardNames().FirstOrDefault() == "keys_only" && s.ByPath(PostPopup.Post) is not { Visible: true },
            "the own card first in the feed and the dialog closed");

        TabAndPress(app, BottomMenu.Settings, s => s.Shown(Settings.Logout).Any(w => w.Alpha >= 1), "the settings page after Enter");
        TabAndPress(app, Settings.Logout, s => s.Shown(Welcome.SignIn).Any(w => w.Interactable), "the welcome screen after logging out");

        app.Settled(Welcome.SignIn);
        TabAndPress(app, Welcome.SignIn, s => s.Shown(SignIn.Login).Any(w => w.Alpha >= 1), "the sign-in form after Enter");
        TabAndType(app, SignIn.Email, email);
        TabAndType(app, SignIn.Password, password);
        // Enter in the password field: its end of edit checks it, which lets Log in be pressed.
        app.PressUntil("Return", AuthScreensDesktopTests.SignedInShown, "signed in after Enter in the password field");
        Assert.Equal(0, app.Close());
    }

    [DesktopFact]
    public void Escape_backs_out_of_each_form_and_popup()
    {
        var output = TestOutput.ForCaller();
        using var app = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "escape", Demo = true }, output, "escape");

        void BacksOut(string name, Action open, string shownPath, Func<UiSnapshot, bool> after)
        {
            open();
            app.Settled(shownPath);
            app.PressUntil("Escape", s => s.ByPath(shownPath) is not { Visible: true, Active: true } && after(s), $"Escape closing the {name}");
            Assert.False(app.HasExited, $"Escape on the {name} ended the app");
        }

        bool OnWelcome(UiSnapshot s) => s.Shown(Welcome.SignUp).Any();
        BacksOut("sign-in form", () => app.Click(Welcome.SignIn), SignIn.Email, OnWelcome);
        BacksOut("sign-up form", () => app.Click(Welcome.SignUp), SignUp.Email, OnWelcome);

        RoadSteps.SignUpAs(app, new RoadUser("esc." + Guid.NewGuid().ToString("N")[..8] + "@example.com", "escape-it1", "esc_user", 30, Female: false), null);
        // The sample posts of others: cards with an add button and a card menu.
        app.WaitFor(s => s.CardNames().Count > 1, "the sample cards");

        BacksOut("posting dialog", () => app.Click(Feed.Post), PostPopup.Post, AuthScreensDesktopTests.SignedInShown);
        BacksOut("add-friend popup", () => app.Click(Feed.CardAdd(0)), AddPopup.Open, AuthScreensDesktopTests.SignedInShown);
        BacksOut("card menu", () => app.Click(Feed.CardMore(0)), CardActions.Report, AuthScreensDesktopTests.SignedInShown);
        BacksOut("report dialog", () => { app.Click(Feed.CardMore(0)); app.Click(CardActions.Report); }, CardActions.ReportCancel,
            s => s.ByPath(CardActions.Report) is not { Visible: true, Active: true });

        app.Click(BottomMenu.Settings);
        bool OnSettings(UiSnapshot s) => s.Shown(Settings.Logout).Any();
        BacksOut("profile page", () => app.Click(Settings.Profile), Profile.Save, OnSettings);
        BacksOut("referrals page", () => app.Click(Settings.Referrals), Referrals.Total, OnSettings);
        BacksOut("delete popup", () => app.Click(Settings.Delete), DeletePopup.Delete, OnSettings);
        // Still signed in: Escape cancelled, it deleted nothing.
        app.Click(BottomMenu.Feed);
        app.WaitFor(AuthScreensDesktopTests.SignedInShown, "still signed in after the delete popup's Escape");
        Assert.Equal(0, app.Close());
    }

    // Tab stops only at the cards in sight, so the window's Page Down, End and Home keys are what brings the rest of
    // the feed within reach of the keyboard.
    [DesktopFact]
    public void Page_Down_End_and_Home_scroll_the_feed()
    {
        var output = TestOutput.ForCaller();
        using var app = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "pages", Demo = true }, output, "pages");
        RoadSteps.SignUpAs(app, new RoadUser("pg." + Guid.NewGuid().ToString("N")[..8] + "@example.com", "page-keys1", "page_user", 30, Female: false), null);
        // The last of the pooled cards filled, below the screen, and the list at rest.
        var full = app.WaitFor(s => s.ByPath(Feed.CardName(Feed.CardCount - 1)) is { Active: true, Visible: false } && s.Settled,
            "a full feed of sample cards");
        float top = full.ByPath(Feed.CardName(0))!.Rect.Y;
        float? CardTop(UiSnapshot s, int i) => s.ByPath(Feed.CardName(i)) is { Active: true } w ? w.Rect.Y : null;

        app.PressUntil("Next", s => CardTop(s, 0) < top - 200, "Page Down moving the list up by most of a screen");
        app.PressUntil("End", s => s.ByPath(Feed.CardName(Feed.CardCount - 1)) is { Visible: true }, "End showing the last card");
        app.Screenshot("feed-end-by-keyboard");
        app.PressUntil("Home", s => CardTop(s, 0) is { } y && MathF.Abs(y - top) < 1, "Home back at the top");
        Assert.Equal(0, app.Close());
    }

    [DesktopFact]
    public void A_second_start_on_a_profile_in_use_is_refused_and_the_profile_is_free_again_after_a_kill()
    {
        var output = TestOutput.ForCaller();
        var first = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "alice" }, output, "first");
        try
        {
            first.Settled(Welcome.SignUp);
            Assert.Equal("Pallory \u2014 alice", first.Title);

            using var second = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "alice" }, output, "second");
            Assert.Equal(PalloryDesktop.ExitProfileInUse, second.WaitForExit());
            Assert.Contains("Pallory is already running with profile alice", second.Log);
            Assert.False(first.HasExited);
        }
        finally
        {
            first.Dispose(); // killed: no chance to free anything itself
        }

        using var again = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "alice" }, output, "again");
        again.Settled(Welcome.SignUp);
        Assert.Equal(0, again.Close());
    }

    [DesktopFact]
    public void A_quick_Ctrl_A_and_Ctrl_X_cut_a_fields_text_and_never_a_passwords()
    {
        var output = TestOutput.ForCaller();
        using var app = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "cut" }, output, "cut");
        app.Click(Welcome.SignIn);

        // xdotool's "key ctrl+a" lets Ctrl go within a few milliseconds, often before the app's next frame reads
        // the keys: the letter must still count as a shortcut, and never arrive as text.
        void Quick(string keys) => app.XDo.Run("key", keys);
        for (int round = 0; round < 4; round++)
        {
            var text = $"cut{round}@example.com";
            app.TypeInto(SignIn.Email, text, confirmKey: "");
            Quick("ctrl+a");
            Quick("ctrl+x");
            app.WaitFor(s => s.ByPath(SignIn.Email) is { Text: "" }, $"the text cut in round {round}");
            if (XClipboard.Available)
                app.WaitUntil(() => XClipboard.Read(display) == text, "the cut text on the clipboard", () => XClipboard.Read(display) ?? "(nothing)");
        }

        app.TypeInto(SignIn.Password, "secret-pw1", confirmKey: "");
        Quick("ctrl+a");
        Quick("ctrl+x");
        Quick("ctrl+c");
        app.HoldsFor(s => s.ByPath(SignIn.Password) is { Text.Length: 10 }, "the password kept in its field");
        if (XClipboard.Available) Assert.Equal("cut3@example.com", XClipboard.Read(display));
        Assert.Equal(0, app.Close());
    }

    [DesktopFact]
    public void Keys_pressed_together_act_in_the_order_they_were_pressed()
    {
        var output = TestOutput.ForCaller();
        using var app = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "order" }, output, "order");
        app.Click(Welcome.SignIn);

        // With no delay between them the keys reach the app in one poll of the window system, as a quick hand's
        // Ctrl+A then Backspace, or a paste ended with Tab, often do. A fixed order of key kinds would delete one
        // character before selecting everything, and move on before pasting.
        void Together(params string[] keys) => app.XDo.Run(["key", "--delay", "0", .. keys]);
        for (int round = 0; round < 4; round++)
        {
            var text = $"order{round}@example.com";
            app.TypeInto(SignIn.Email, text, confirmKey: "");
            Together("ctrl+a", "BackSpace");
            app.WaitFor(s => s.ByPath(SignIn.Email) is { Text: "" }, $"the whole text deleted in round {round}", TimeSpan.FromSeconds(5));

            app.Type(SignIn.Email, text);
            app.Key("ctrl+a");
            app.Key("ctrl+c");
            app.PressUntil("BackSpace", s => s.ByPath(SignIn.Email) is { Text: "" }, "the selected text deleted");
            Together("ctrl+v", "Tab");
            app.WaitFor(s => s.ByPath(SignIn.Email) is { Text: var t, Focused: false } && t == text && s.ByPath(SignIn.Password) is { Focused: true },
                $"the text pasted and the caret moved on in round {round}", TimeSpan.FromSeconds(5));
            app.Click(SignIn.Email);
            app.Key("ctrl+a");
            app.PressUntil("BackSpace", s => s.ByPath(SignIn.Email) is { Text: "" }, "the field emptied for the next round");
        }
        Assert.Equal(0, app.Close());
    }

    [DesktopTheory]
    [InlineData("/nonexistent/link-opener")] // cannot be started
    [InlineData("/bin/false")]               // starts, and reports failure
    public void A_link_the_opener_cannot_open_gives_the_notice_and_goes_on_the_clipboard(string opener)
    {
        var output = TestOutput.For(nameof(A_link_the_opener_cannot_open_gives_the_notice_and_goes_on_the_clipboard) + opener.Replace('/', '-'));
        using var app = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "links", UrlOpenCommand = opener }, output, "links");
        var store = app.Settled(Welcome.Store);
        // The link is the text's second half ("Rate it in the store"), right of the centre.
        app.Click(store, at: store.Rect.Centre + new System.Numerics.Vector2(store.Rect.Width * 0.1f, 0));
        app.WaitFor(s => s.ToastsShown.Contains(LinkOpener.FailedNotice), "the notice that the link could not be opened");
        app.Screenshot("link-failed");
        if (XClipboard.Available)
        {
            var settings = new AppSettings();
            var expected = "https://" + settings.StoreHost + "/store/apps/details?id=" + Uri.EscapeDataString(settings.ApplicationIdentifier);
            app.WaitUntil(() => XClipboard.Read(display) == expected, "the link on the clipboard", () => XClipboard.Read(display) ?? "(nothing)");
        }
        Assert.Equal(0, app.Close());
    }
}
