/*
 * Plays one long scenario through two real app windows that share a server, so what one user does
 * must reach the other by way of that server. xUnit awaits InitializeAsync before the test and
 * DisposeAsync after it, so the server outlives both windows. The helpers act through clicks and
 * keys, then wait for a UI dump that shows the result before going on. The stages depend on their
 * order: Bob's sign-up needs Ann's code, her referral count needs his sign-up, and the paste check
 * needs the name copied by his add button.
 */
using System.Text.RegularExpressions;
using Pallory.Desktop.Tests.Harness;
using Pallory.Server;

namespace Pallory.Desktop.Tests;

/// <summary>The whole road of two users on two devices: a server started here, two app windows side by side on one
/// display, each with its own profile, driven with real X input and read through their UI dumps.</summary>
[Collection(DesktopCollection.Name)]
public sealed partial class TwoUsersDesktopTests(XvfbDisplay display) : IAsyncLifetime
{
    /// <summary>
    /// Holds the server's data in its "server" subfolder and is also the data folder of both apps,
    /// which are kept apart by profile name.
    /// </summary>
    private readonly TempFolder _data = new();
    private EmbeddedServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataFolder = Path.Combine(_data.Path, "server") });

    /// <summary>
    /// The server is stopped first, since its data lies in the folder disposed next.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _data.Dispose();
    }

    /// <summary>
    /// Three name characters, a hyphen and four lowercase hex digits, such as "ann-3f0a". The
    /// pattern is not anchored, so it also finds a code inside a longer text.
    /// </summary>
    [GeneratedRegex(@"[A-Za-z0-9_.]{3}-[0-9a-f]{4}")]
    private static partial Regex ReferralCode();

    /// <summary>
    /// Returns only once the window reports its new horizontal position, so the caller's first
    /// click meets a window already in place.
    /// </summary>
    private AppInstance Start(string profile, string output, int windowX)
    {
        var app = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = profile, ServerUrl = _server.Address.ToString() }, output, profile);
        app.XDo.Move(app.Window, windowX, 20);
        app.WaitFor(_ => app.WindowRect.X == windowX, $"{profile}'s window moved");
        return app;
    }

    /// <summary>
    /// Expects the welcome screen and ends signed in. With female false the choice on the form is
    /// left as it stands.
    /// </summary>
    private static void SignUp(AppInstance app, string email, string password, string snapName, string age, bool female, string refCode = "")
    {
        app.Click("Welcome/SignUp");
        app.WaitForWidget("SignUp/Register", interactable: true);
        app.TypeInto("SignUp/Email", email);
        app.TypeInto("SignUp/Password", password);
        app.TypeInto("SignUp/SnapName", snapName);
        app.TypeInto("SignUp/Age", age);
        if (female) app.Click("SignUp/Female");
        if (refCode.Length > 0) app.TypeInto("SignUp/RefCode", refCode);
        // Typed keys reach the app as X events, so the form is sent only after a dump shows the
        // email and the referral code in full.
        app.WaitFor(s => s.Shown("SignUp/Email").Any(w => w.Text == email) && s.Shown("SignUp/RefCode").Any(w => w.Text == refCode),
            "the sign-up form filled in");
        app.Click("SignUp/Register");
        app.WaitFor(AuthScreensDesktopTests.SignedInShown, $"{snapName} signed in");
    }

    /// <summary>
    /// The wait returns the very snapshot that met the condition, and the same condition then picks
    /// the widget from it, so First finds a match. Some callers drop the result and use the wait
    /// itself as the check.
    /// </summary>
    private static string TextOf(AppInstance app, string pathSuffix, Func<string, bool>? until = null) =>
        app.WaitFor(s => s.Shown(pathSuffix).Any(w => w.Text is { } t && (until?.Invoke(t) ?? true)), $"the text of {pathSuffix}")
            .Shown(pathSuffix).First(w => w.Text is { } t && (until?.Invoke(t) ?? true)).Text!;

    private static void OpenSettings(AppInstance app)
    {
        app.Click("BottomMenu/Settings");
        app.WaitForWidget("Settings/Referrals", interactable: true);
    }

    /// <summary>
    /// Accepts the name on a card at any position, while the checks on "Card00/Name" below also
    /// require it to come first. The path test keeps the same name shown elsewhere from counting.
    /// </summary>
    private static bool ShowsCardOf(UiSnapshot s, string snapName) =>
        s.Widgets.Any(w => w.Visible && w.Text == snapName && w.Path.EndsWith("/Name", StringComparison.Ordinal) && w.Path.Contains("/Card", StringComparison.Ordinal));

    [DesktopFact]
    public void Two_users_on_two_devices_post_refer_filter_add_change_and_delete()
    {
        var output = TestOutput.ForCaller();
        // Eight hex digits that set this run's emails apart; the first four also end Bob's new
        // name, so "1a2b3c4d" gives "bobby_1a2b".
        var tag = Guid.NewGuid().ToString("N")[..8];
        string annEmail = $"ann.{tag}@example.com", bobEmail = $"bob.{tag}@example.com";
        const string annName = "ann_snaps", bobName = "bob_snaps", password = "secret12";

        using var ann = Start("ann", output, 20);
        SignUp(ann, annEmail, password, annName, "25", female: true);

        // Ann posts her card.
        ann.Click("Feed/Post");
        ann.WaitForWidget("PostPopup/Post", interactable: true);
        ann.Screenshot("post-dialog");
        ann.Click("PostPopup/Post");
        ann.WaitFor(s => !s.Shown("PostPopup/Post").Any() && ShowsCardOf(s, annName), "Ann's own card in her feed");
        ann.Screenshot("posted");

        // Her referral code, from the referrals menu.
        OpenSettings(ann);
        ann.Click("Settings/Referrals");
        // Waits until the text contains a code, then cuts out the code alone, which Bob types at
        // his sign-up.
        var code = ReferralCode().Match(TextOf(ann, "ReferralsMenu/Code", t => ReferralCode().IsMatch(t))).Value;
        Assert.StartsWith("ann-", code);
        ann.Screenshot("referrals-before");
        ann.Click("ReferralsMenu/Back");
        ann.Click("BottomMenu/Feed");

        // Bob signs up on his own device with Ann's code and sees her card first.
        using var bob = Start("bob", output, 620);
        SignUp(bob, bobEmail, password, bobName, "30", female: false, refCode: code);
        bob.WaitFor(s => s.Shown("Card00/Name").Any(w => w.Text == annName), "Ann's card first in Bob's feed");
        bob.Screenshot("feed-all");

        bob.Click("Tabs/Female");
        bob.WaitFor(s => s.Shown("Card00/Name").Any(w => w.Text == annName), "Ann's card under the female tab");
        // A missing card proves the filter only because the step before saw it; going back to the
        // female tab shows it was hidden, not lost.
        bob.Click("Tabs/Male");
        bob.WaitFor(s => !ShowsCardOf(s, annName), "no card of Ann under the male tab");
        bob.Screenshot("feed-male");
        bob.Click("Tabs/Female");
        bob.WaitFor(s => s.Shown("Card00/Name").Any(w => w.Text == annName), "Ann's card back");

        // The add button copies her name and offers her add-friend page.
        bob.Click("Card00/Add");
        bob.WaitForWidget("AddPopup/Open", interactable: true);
        bob.Screenshot("add-popup");
        bob.Click("AddPopup/Open");
        bob.WaitFor(_ => bob.OpenedUrls.Contains("https://www.snapchat.com/add/" + annName), "Ann's add-friend page opened");
        bob.Click("AddPopup/Close");

        // Ann signs in again: one referral, and the extra posts it earned.
        OpenSettings(ann);
        ann.Click("Settings/Logout");
        ann.WaitForWidget("Welcome/SignIn", interactable: true);
        ann.Click("Welcome/SignIn");
        ann.TypeInto("SignIn/Email", annEmail);
        ann.TypeInto("SignIn/Password", password);
        ann.Click("SignIn/Login");
        ann.WaitFor(AuthScreensDesktopTests.SignedInShown, "Ann signed in again");
        OpenSettings(ann);
        ann.Click("Settings/Referrals");
        // The text must match exactly, so a count of 0 or 2 runs into the wait's timeout and fails
        // the test.
        TextOf(ann, "ReferralsMenu/Total", t => t == "Referrals: 1");
        ann.Screenshot("referrals-after");
        ann.Click("ReferralsMenu/Back");
        ann.Click("BottomMenu/Feed");
        ann.Click("Feed/Post");
        TextOf(ann, "PostPopup/Extra", t => t == "extra posts: 6");
        ann.PressUntil("Escape", s => !s.Shown("PostPopup/Extra").Any(), "the post dialog closed by Escape");

        // Bob changes his Snapchat name; on the way the clipboard shows it still holds Ann's name (pasted with Ctrl+V).
        OpenSettings(bob);
        bob.Click("Settings/Profile");
        bob.WaitFor(s => s.Shown("ProfileMenu/SnapName").Any(w => w.Text == bobName), "Bob's name in the profile menu");
        bob.Click("ProfileMenu/SnapName");
        // The field is emptied before the paste so that its text can equal Ann's name exactly, and
        // again afterwards so that the new name is not added to hers.
        bob.ClearField("ProfileMenu/SnapName");
        bob.PressUntil("ctrl+v", s => s.Shown("ProfileMenu/SnapName").Any(w => w.Text == annName), "Ann's name pasted from the clipboard");
        bob.ClearField("ProfileMenu/SnapName");
        var newName = "bobby_" + tag[..4];
        bob.XDo.Type(newName);
        bob.WaitFor(s => s.Shown("ProfileMenu/SnapName").Any(w => w.Text == newName), "the new name typed");
        // Saving waits until the field has lost the focus, which is what confirms the typed name.
        bob.PressUntil("Tab", s => !s.Shown("ProfileMenu/SnapName").Any(w => w.Focused), "the new name confirmed");
        bob.Click("ProfileMenu/Save");
        bob.WaitFor(s => s.ToastsShown.Contains("Account has been changed"), "the notice that the account changed");
        bob.WaitFor(s => !s.Shown("ProfileMenu/Save").Any(), "the profile menu closed by the save");
        bob.Screenshot("account-changed");

        // Bob deletes his account and is back on the welcome screen.
        bob.Click("Settings/Delete");
        // The first click only opens the question; the account goes with the second one, inside
        // the popup.
        bob.WaitForWidget("DeletePopup/Delete", interactable: true);
        bob.Screenshot("delete-popup");
        bob.Click("DeletePopup/Delete");
        bob.WaitForWidget("Welcome/SignUp", interactable: true);
        bob.Screenshot("deleted");

        // Closing by hand checks that each app ends with exit code 0, Ann's too after Bob's
        // account was deleted.
        Assert.Equal(0, bob.Close());
        Assert.Equal(0, ann.Close());
    }
}
