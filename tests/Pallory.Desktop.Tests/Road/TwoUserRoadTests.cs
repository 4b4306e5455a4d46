using System.Globalization;
using System.Text.RegularExpressions;
using Pallory.Desktop.Tests.Harness;
using static Pallory.Testing.UiPaths;

namespace Pallory.Desktop.Tests.Road;

/// <summary>The whole road of two users on two devices, in two real windows side by side under Xvfb, against one
/// server started by the test: sign-up, a post, a referral, the feed with its gender filter, the add button with the
/// clipboard (read as another program would) and the add-friend address, the referral's reward after signing in
/// again, a name change that pastes from the clipboard with Ctrl+V, and an account deletion. Screenshots of every
/// step are kept in the test output.</summary>
[Collection(DesktopCollection.Name)]
public sealed partial class TwoUserRoadTests(XvfbDisplay display)
{
    private static readonly RoadUser Alice = new("alice@example.com", "alice-pass1", "alice_snap", 25, Female: true);
    private static readonly RoadUser Bob = new("bob@example.com", "bob-pass12", "bob_snap", 31, Female: false);

    [GeneratedRegex("^Your code: ([a-zA-Z0-9_.]{3}-[0-9a-f]{4})$")]
    private static partial Regex CodeText();

    [DesktopFact]
    public async Task Two_users_sign_up_post_refer_filter_add_and_one_changes_and_deletes_the_account()
    {
        var output = TestOutput.ForCaller();
        await using var server = await TempServer.StartAsync(new TempServerOptions { FolderPrefix = "pallory-road-", SystemClock = true });
        var url = server.Address.ToString();

        using var a = RoadSteps.Start(display, "alice", url, Path.Combine(server.Folder, "device-a"), output, left: 0);
        using var b = RoadSteps.Start(display, "bob", url, Path.Combine(server.Folder, "device-b"), output, left: 520);

        // A signs up and posts a card.
        a.Settled(Welcome.SignUp);
        a.Screenshot("welcome");
        RoadSteps.SignUpAs(a, Alice, referralCode: null);
        a.Screenshot("feed-before-posting");
        a.Click(Feed.Post);
        a.Settled(PostPopup.Post);
        a.WaitFor(s => s.TextOf(PostPopup.Extra) == "extra posts: 3", "\"extra posts: 3\" in the posting dialog");
        a.Screenshot("posting-dialog");
        a.Click(PostPopup.Post);
        a.WaitFor(s => s.CardNames().FirstOrDefault() == Alice.SnapName && s.ByPath(PostPopup.Post) is not { Visible: true },
            "the own card first in the feed and the posting dialog closed");
        a.Settled(Feed.CardName(0));
        a.Screenshot("feed-with-own-card");

        // A's referral code, read from the referrals page.
        a.Click(BottomMenu.Settings);
        a.Click(Settings.Referrals);
        var codeText = a.WaitFor(s => s.TextOf(Referrals.Code) is { } t && CodeText().IsMatch(t), "the own referral code")
            .TextOf(Referrals.Code)!;
        var code = CodeText().Match(codeText).Groups[1].Value;
        Assert.StartsWith(Alice.SnapName[..3] + "-", code);
        a.WaitFor(s => s.TextOf(Referrals.Total) == "Referrals: 0", "\"Referrals: 0\"");
        a.Screenshot("referrals-before");
        a.Click(Referrals.Back);
        a.Gone(Referrals.Total);

        // B signs up on another device with A's code and finds A's card first in the feed.
        RoadSteps.SignUpAs(b, Bob, referralCode: code);
        b.WaitFor(s => s.CardNames().FirstOrDefault() == Alice.SnapName, "A's card first in the feed");
        b.Settled(Feed.CardName(0));
        b.Screenshot("feed-with-a-card");

        // The gender tabs: A's gender keeps the card, the other hides it, and A's gender brings it back.
        var activeColour = b.WaitFor(_ => true, "a dump").ColorOf(Feed.TabLabel(Feed.TabAll));
        Assert.NotNull(activeColour);
        ChooseTab(b, Feed.TabFemale, activeColour);
        b.WaitFor(s => s.CardNames().FirstOrDefault() == Alice.SnapName, "A's card under A's gender");
        b.Settled(Feed.CardName(0));
        b.Screenshot("tab-female");
        ChooseTab(b, Feed.TabMale, activeColour);
        b.HoldsFor(s => !s.CardNames().Contains(Alice.SnapName), "no card of A under the other gender");
        b.Screenshot("tab-male");
        ChooseTab(b, Feed.TabFemale, activeColour);
        b.WaitFor(s => s.CardNames().FirstOrDefault() == Alice.SnapName, "A's card back under A's gender");

        // The add button: the name on the clipboard, the notice, the popup, and Snapchat's add-friend page for the name.
        b.Click(Feed.CardAdd(0));
        b.WaitFor(s => s.ToastsShown.Contains("Username has been added to clipboard"), "the notice that the name is on the clipboard");
        b.Settled(AddPopup.Open);
        b.Screenshot("add-popup");

        // The clipboard as another program reads it.
        if (XClipboard.Available)
            Assert.Equal(Alice.SnapName, XClipboard.Read(display));

        b.Click(AddPopup.Open);
        var addressOfA = "https://www.snapchat.com/add/" + Alice.SnapName;
        b.WaitUntil(() => b.OpenedUrls.Contains(addressOfA), $"the address {addressOfA} to be opened", () => string.Join("\n", b.OpenedUrls));
        b.Click(AddPopup.Close);
        b.Gone(AddPopup.Open);

        // A signs in again: the account record from the server carries the referral and its extra posts.
        a.Click(Settings.Logout);
        a.Click(Welcome.SignIn);
        a.Gone(Welcome.SignIn);
        a.TypeInto(SignIn.Email, Alice.Email);
        a.TypeInto(SignIn.Password, Alice.Password);
        a.Click(SignIn.Login);
        a.Gone(SignIn.Login);
        a.WaitFor(AuthScreensDesktopTests.SignedInShown, "A signed in again");
        a.Settled(Feed.Post);
        a.Click(BottomMenu.Settings);
        a.Click(Settings.Referrals);
        a.WaitFor(s => s.TextOf(Referrals.Total) == "Referrals: 1", "\"Referrals: 1\" after signing in again");
        a.Screenshot("referrals-after");
        a.Click(Referrals.Back);
        a.Gone(Referrals.Total);
        a.Click(BottomMenu.Feed);
        a.Click(Feed.Post);
        a.WaitFor(s => s.TextOf(PostPopup.Extra) == "extra posts: 6" && s.AlphaOf(PostPopup.Extra) >= 0.999f,
            "\"extra posts: 6\" in the posting dialog");
        a.Screenshot("posting-dialog-with-reward");
        a.PressUntil("Escape", s => s.ByPath(PostPopup.Extra) is not { Visible: true }, "the posting dialog closed by Escape");

        // B changes the Snapchat name in the profile menu; on the way Ctrl+V pastes what the add button put on the
        // clipboard, in the real window.
        b.Click(BottomMenu.Settings);
        b.Click(Settings.Profile);
        b.WaitFor(s => s.TextOf(Profile.SnapName) == Bob.SnapName, "the own name in the profile menu");
        b.Click(Profile.SnapName);
        b.ClearField(Profile.SnapName);
        b.PressUntil("ctrl+v", s => s.TextOf(Profile.SnapName) == Alice.SnapName, "A's name pasted from the clipboard");
        b.ClearField(Profile.SnapName);
        const string newName = "bob_renamed";
        b.Type(Profile.SnapName, newName);
        b.PressUntil("Tab", s => !s.Shown(Profile.SnapName).Any(w => w.Focused), "the new name confirmed");
        b.Click(Profile.Save);
        b.WaitFor(s => s.ToastsShown.Contains("Account has been changed"), "the notice \"Account has been changed\"");
        b.Gone(Profile.Save);
        b.Screenshot("account-changed");

        // B deletes the account and is back on the welcome screen. The notice goes first, so the picture of the
        // popup shows the popup alone.
        b.WaitFor(s => s.CurrentToast is null, "the notice gone", TimeSpan.FromSeconds(15));
        b.Click(Settings.Delete);
        b.Settled(DeletePopup.Delete);
        b.Screenshot("delete-popup");
        b.Click(DeletePopup.Delete);
        b.Settled(Welcome.SignUp);
        b.Gone(DeletePopup.Delete);
        b.Screenshot("welcome-after-delete");

        Assert.Equal(0, a.Close());
        Assert.Equal(0, b.Close());
    }

    /// <summary>Presses a gender tab and waits until its label shows the chosen colour: the tab's choice has reached the
    /// feed, which filters in the same frame.</summary>
    private static void ChooseTab(AppInstance app, string tab, string? activeColour)
    {
        app.Click(tab);
        app.WaitFor(s => s.ColorOf(Feed.TabLabel(tab)) == activeColour, $"the tab {tab} chosen");
    }
}
