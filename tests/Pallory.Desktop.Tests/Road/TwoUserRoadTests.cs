using System.Text.RegularExpressions;
using Pallory.Desktop.Tests.Harness;
using Pallory.Server;

namespace Pallory.Desktop.Tests.Road;

/// <summary>The whole road of two users on two devices, in two real windows under Xvfb, against one server started
/// by the test: sign-up, a post, a referral, the feed with its gender filter, the add button with the clipboard and
/// the add-friend address, the referral's reward after signing in again, a name change and an account deletion.
/// Screenshots of every step are kept in the test output.</summary>
[Collection(DesktopCollection.Name)]
public sealed partial class TwoUserRoadTests(XvfbDisplay display)
{
    private sealed record User(string Email, string Password, string SnapName, int Age, bool Female);

    private static readonly User Alice = new("alice@example.com", "alice-pass1", "alice_snap", 25, Female: true);
    private static readonly User Bob = new("bob@example.com", "bob-pass12", "bob_snap", 31, Female: false);

    [GeneratedRegex("^Your code: ([a-zA-Z0-9_.]{3}-[0-9a-f]{4})$")]
    private static partial Regex CodeText();

    [DesktopFact]
    public async Task Two_users_sign_up_post_refer_filter_add_and_one_changes_and_deletes_the_account()
    {
        var output = TestOutput.ForCaller();
        using var folders = new TempFolder();
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = Path.Combine(folders.Path, "server") });
        var url = server.Address.ToString();

        using var a = RoadApp.Start(display, "alice", url, Path.Combine(folders.Path, "device-a"), output, left: 0);
        using var b = RoadApp.Start(display, "bob", url, Path.Combine(folders.Path, "device-b"), output, left: 520);

        // A signs up and posts a card.
        a.Settled(Screens.Welcome.SignUp);
        a.Shot("welcome");
        SignUp(a, Alice, referralCode: null);
        a.Shot("feed-before-posting");
        a.Press(Screens.Feed.Post);
        a.Settled(Screens.PostPopup.Post);
        a.WaitFor(s => a.TextOf(s, Screens.PostPopup.Extra) == "extra posts: 3", "\"extra posts: 3\" in the posting dialog");
        a.Shot("posting-dialog");
        a.Press(Screens.PostPopup.Post);
        a.WaitFor(s => RoadApp.CardNames(s).FirstOrDefault() == Alice.SnapName && s.ByPath(Screens.PostPopup.Post) is not { Visible: true },
            "the own card first in the feed and the posting dialog closed");
        a.Settled(Screens.Feed.CardName(0));
        a.Shot("feed-with-own-card");

        // A's referral code, read from the referrals page.
        a.Press(Screens.BottomMenu.Settings);
        a.Press(Screens.Settings.Referrals);
        var codeText = a.WaitFor(s => a.TextOf(s, Screens.Referrals.Code) is { } t && CodeText().IsMatch(t), "the own referral code")
            .ByPath(Screens.Referrals.Code)!.Text!;
        var code = CodeText().Match(codeText).Groups[1].Value;
        Assert.StartsWith(Alice.SnapName[..3] + "-", code);
        a.WaitFor(s => a.TextOf(s, Screens.Referrals.Total) == "Referrals: 0", "\"Referrals: 0\"");
        a.Shot("referrals-before");
        a.Press(Screens.Referrals.Back);
        a.Gone(Screens.Referrals.Total);

        // B signs up on another device with A's code and finds A's card first in the feed.
        SignUp(b, Bob, referralCode: code);
        b.WaitFor(s => RoadApp.CardNames(s).FirstOrDefault() == Alice.SnapName, "A's card first in the feed");
        b.Settled(Screens.Feed.CardName(0));
        b.Shot("feed-with-a-card");

        // The gender tabs: A's gender keeps the card, the other hides it, and A's gender brings it back.
        var activeColour = RoadApp.Color(b.WaitFor(_ => true, "a dump"), Screens.Feed.TabLabel(Screens.Feed.TabAll));
        Assert.NotNull(activeColour);
        ChooseTab(b, Screens.Feed.TabFemale, activeColour);
        b.WaitFor(s => RoadApp.CardNames(s).FirstOrDefault() == Alice.SnapName, "A's card under A's gender");
        b.Settled(Screens.Feed.CardName(0));
        b.Shot("tab-female");
        ChooseTab(b, Screens.Feed.TabMale, activeColour);
        HoldsFor(b, s => !RoadApp.CardNames(s).Contains(Alice.SnapName), "no card of A under the other gender");
        b.Shot("tab-male");
        ChooseTab(b, Screens.Feed.TabFemale, activeColour);
        b.WaitFor(s => RoadApp.CardNames(s).FirstOrDefault() == Alice.SnapName, "A's card back under A's gender");

        // The add button: the name on the clipboard, the notice, the popup, and Snapchat's add-friend page for the name.
        b.Press(Screens.Feed.CardAdd(0));
        b.WaitFor(s => s.ToastsShown.Contains("Username has been added to clipboard"), "the notice that the name is on the clipboard");
        b.Settled(Screens.AddPopup.Open);
        b.Shot("add-popup");
        if (XClipboard.Available)
            Assert.Equal(Alice.SnapName, XClipboard.Read(display));
        b.Press(Screens.AddPopup.Open);
        var addressOfA = "https://www.snapchat.com/add/" + Alice.SnapName;
        WaitForFile(() => b.OpenedUrls.Contains(addressOfA), $"bob: the address {addressOfA} to be opened", () => string.Join("\n", b.OpenedUrls));
        b.Press(Screens.AddPopup.Close);
        b.Gone(Screens.AddPopup.Open);

        // A signs in again: the account record from the server carries the referral and its extra posts.
        a.Press(Screens.Settings.Logout);
        a.Press(Screens.Welcome.SignIn);
        a.Gone(Screens.Welcome.SignIn);
        a.Fill(Screens.SignIn.Email, Alice.Email);
        a.Fill(Screens.SignIn.Password, Alice.Password, secret: true);
        a.Press(Screens.SignIn.Login);
        a.Gone(Screens.SignIn.Login);
        a.Settled(Screens.Feed.Post);
        a.Press(Screens.BottomMenu.Settings);
        a.Press(Screens.Settings.Referrals);
        a.WaitFor(s => a.TextOf(s, Screens.Referrals.Total) == "Referrals: 1", "\"Referrals: 1\" after signing in again");
        a.Shot("referrals-after");
        a.Press(Screens.Referrals.Back);
        a.Gone(Screens.Referrals.Total);
        a.Press(Screens.BottomMenu.Feed);
        a.Press(Screens.Feed.Post);
        a.WaitFor(s => a.TextOf(s, Screens.PostPopup.Extra) == "extra posts: 6" && RoadApp.Alpha(s, Screens.PostPopup.Extra) >= 0.999f,
            "\"extra posts: 6\" in the posting dialog");
        a.Shot("posting-dialog-with-reward");
        a.Key("Escape");
        a.WaitFor(s => s.ByPath(Screens.PostPopup.Extra) is not { Visible: true }, "the posting dialog closed by Escape");

        // B changes the Snapchat name in the profile menu.
        b.Press(Screens.BottomMenu.Settings);
        b.Press(Screens.Settings.Profile);
        b.WaitFor(s => b.TextOf(s, Screens.Profile.SnapName) == Bob.SnapName, "the own name in the profile menu");
        b.Fill(Screens.Profile.SnapName, "bob_renamed", replace: true);
        b.Press(Screens.Profile.Save);
        b.WaitFor(s => s.ToastsShown.Contains("Account has been changed"), "the notice \"Account has been changed\"");
        b.Gone(Screens.Profile.Save);
        b.Shot("account-changed");

        // B deletes the account and is back on the welcome screen.
        b.Press(Screens.Settings.Delete);
        b.Settled(Screens.DeletePopup.Delete);
        b.Shot("delete-popup");
        b.Press(Screens.DeletePopup.Delete);
        b.Settled(Screens.Welcome.SignUp);
        b.Gone(Screens.DeletePopup.Delete);
        b.Shot("welcome-after-delete");

        Assert.Equal(0, a.Close());
        Assert.Equal(0, b.Close());
    }

    private static void SignUp(RoadApp app, User user, string? referralCode)
    {
        app.Press(Screens.Welcome.SignUp);
        app.Gone(Screens.Welcome.SignUp);
        app.Fill(Screens.SignUp.Email, user.Email);
        app.Fill(Screens.SignUp.Password, user.Password, secret: true);
        app.Fill(Screens.SignUp.SnapName, user.SnapName);
        app.Fill(Screens.SignUp.Age, user.Age.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string gender = user.Female ? Screens.SignUp.Female : Screens.SignUp.Male;
        if (RoadApp.IsOn(app.WaitFor(_ => true, "a dump"), gender) != true) app.Press(gender);
        app.WaitFor(s => RoadApp.IsOn(s, gender) == true, $"the toggle {gender} on");
        if (referralCode is not null) app.Fill(Screens.SignUp.RefCode, referralCode);
        app.Shot("sign-up-filled");
        app.Press(Screens.SignUp.Register);
        app.Gone(Screens.SignUp.Register);
        app.Settled(Screens.Feed.Post);
    }

    /// <summary>Presses a gender tab and waits until its label shows the chosen colour: the tab's choice has reached the
    /// feed, which filters in the same frame.</summary>
    private static void ChooseTab(RoadApp app, string tab, string? activeColour)
    {
        app.Press(tab);
        app.WaitFor(s => RoadApp.Color(s, Screens.Feed.TabLabel(tab)) == activeColour, $"the tab {tab} chosen");
    }

    /// <summary>For an absence: the condition must hold and keep holding over the next readings of the dump, so a list
    /// that is only between fading out and filling again does not pass.</summary>
    private static void HoldsFor(RoadApp app, Func<UiSnapshot, bool> condition, string what)
    {
        app.WaitFor(condition, what);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(1.5);
        while (DateTime.UtcNow < until)
        {
            var snapshot = app.WaitFor(_ => true, "a dump");
            if (!condition(snapshot))
                throw new Xunit.Sdk.XunitException($"{app.Name}: {what} held at first and then no longer:{Environment.NewLine}{snapshot}");
            Thread.Sleep(100);
        }
    }

    private static void WaitForFile(Func<bool> condition, string what, Func<string> seen)
    {
        var deadline = DateTime.UtcNow + RoadApp.StepWait;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException($"timed out waiting for {what}; recorded so far:{Environment.NewLine}{seen()}");
            Thread.Sleep(100);
        }
    }
}
