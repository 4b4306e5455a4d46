/*
 * Follows a sign-up from CreateNewUser to the account document on the server: the creation call,
 * the completion that sets the new user id, the write of the record on a later frame and the posts
 * granted for a referral code. The results are read from the record handed in, the GameData
 * profile, the toasts and the server's rows. Other tests break the path off, by a transport fault
 * or by seeding an account without a document, and check that a further CreateNewUser with the
 * same password takes up the account already made.
 */
using Pallory.App.Auth;
using Pallory.App.Core;
using Pallory.App.Tests.Cloud.Support;
using static Pallory.Testing.TransportFaults;

namespace Pallory.App.Tests.Cloud;

/// <summary>
/// A sign-up needs two calls, accounts/signup for the account and accountsdata/documents for its
/// record, so it can stop between them and leave an account without a document.
/// </summary>
public sealed class SignUpTests : CloudTestBase
{
    /// <summary>
    /// The SignedIn notification and the creation's completion travel separately, so either can be
    /// handled first. NotificationFirst runs frames until SignedIn while the completion is held;
    /// ParkedActionFirst releases the completion before a frame has run.
    /// </summary>
    public enum Arrival { NotificationFirst, ParkedActionFirst }

    /// <summary>
    /// Plays the one part of a form that matters here: it owns a record and may swap it for another
    /// while the creation is under way.
    /// </summary>
    private sealed class SignUpForm
    {
        public UserAccountInfo Record = AppSession.NewSignUpRecord("ann@example.com", "annsnap");
    }

    [Theory]
    [InlineData(Arrival.NotificationFirst)]
    [InlineData(Arrival.ParkedActionFirst)]
    public async Task The_account_record_is_written_on_the_next_frame_with_the_new_user_id(Arrival arrival)
    {
        // Holds the completions until ReleaseAsync, which is how the test decides the order
        // instead of leaving it to thread timing.
        var completions = new HeldScheduler();
        using var app = Server.OpenApp(Server.Device("phone"), completions);
        await app.Started();

        var form = new SignUpForm();
        // Keeps hold of the very instance handed over, since form.Record is replaced below and the
        // later checks compare references.
        var typed = form.Record;
        bool? profileHeldRecordAtSignIn = null;
        // Read while SignedIn is being raised: true means the record was already in the profile,
        // false that it was not, and null that the event never came.
        app.Auth.SignedIn += () => profileHeldRecordAtSignIn = ReferenceEquals(GameData.Get().UserAccountInfo, typed);
        // The lambda reads form.Record when it runs, so it has to have run before the replacement
        // that follows.
        app.OnMain(() => app.Auth.CreateNewUser("ann@example.com", TestServer.Password, form.Record));
        // The form replaces its record when it is hidden; the creation keeps the one it was given.
        form.Record = new UserAccountInfo();

        if (arrival == Arrival.NotificationFirst)
        {
            await app.Until(() => app.CountOf("SignedIn") == 1, "SignedIn");
            // The user is signed in, but the id is set by the completion, which is still held.
            Assert.Null(typed.UserId);
            await completions.WaitUntilQueuedAsync();
        }
        else
        {
            // No frame runs: the notification waits in the main-thread queue while the completion runs.
            await completions.WaitUntilQueuedAsync();
            Assert.Equal(0, app.CountOf("SignedIn"));
        }
        // From here both orders share one state: the id is set, the write is parked and no frame
        // has run since.
        await completions.ReleaseAsync();

        // The completion ran on a worker thread: it set the id and parked the write, nothing more.
        var user = app.CurrentUser!;
        Assert.Equal(user.UserId, typed.UserId);
        Assert.Contains($"User created successfully: {user.DisplayName} ({user.UserId})", app.LogLines);
        Assert.NotSame(typed, GameData.Get().UserAccountInfo);
        Assert.Equal(0, app.Transport.Count(Route("POST", "accountsdata/documents")));

        // A single frame runs the parked action, which puts the record into the profile and sends
        // the write, so the count goes from 0 to 1.
        app.Host.Frame();
        Assert.Same(typed, GameData.Get().UserAccountInfo);
        Assert.Equal(1, app.Transport.Count(Route("POST", "accountsdata/documents")));
        // With the notification first, SignedIn was raised before the record reached the profile,
        // giving false. With the parked action first, that action runs ahead of the notification
        // within this one frame, giving true.
        Assert.Equal(arrival == Arrival.ParkedActionFirst, profileHeldRecordAtSignIn);

        // When the notification came first the count is 1 already, and the wait is for the write
        // and the sign-in's load to end.
        await app.UntilIdle(() => app.CountOf("SignedIn") == 1);
        var stored = Assert.Single(await app.OwnAccountDocumentsAsync());
        Assert.Equal(user.UserId, stored.UserId);
        Assert.Equal("ann@example.com", stored.Email);
        Assert.Equal("annsnap", stored.SnapchatName);
        Assert.Equal(typed.BirthDate, stored.BirthDate);
        Assert.Equal(GenderType.Female, stored.GenderType);
        Assert.Null(form.Record.UserId);
        // However the two met, the account was written once: the load did not take it for lost.
        Assert.Equal(1, app.Transport.Count(Route("POST", "accountsdata/documents")));
        Assert.Contains("Signed in ann@example.com", app.LogLines);
    }

    /// <summary>
    /// Three characters, a hyphen and four more count as well-formed. ab-12345 has the same length
    /// of 8 but its hyphen comes too early, and abc-123 is one short. A malformed code is passed
    /// over without an event or a notice.
    /// </summary>
    [Theory]
    [InlineData(null, 3, false, false)]
    [InlineData("", 3, false, false)]
    [InlineData("abc-1234", 3, true, true)] // well-formed, but the code of no account: the server grants 3
    [InlineData("ab-12345", 3, false, false)] // refused by the form before it comes here
    [InlineData("abc-123", 3, false, false)]
    public async Task Extra_posts_follow_the_form_of_the_typed_referral_code(string? code, int extraPosts, bool logged, bool wrongCodeNotice)
    {
        var phone = Server.Device("phone");
        using var app = Server.OpenApp(phone);
        await app.Started();

        var record = await app.SignUpAsync("bob@example.com", "bobsnap", code);

        var stored = Assert.Single(await app.OwnAccountDocumentsAsync());
        Assert.Equal(extraPosts, stored.OutOfTimePostings);
        Assert.Equal(0, stored.TotalReferrals);
        Assert.Equal(0, stored.TotalPostingsAmount);
        Assert.Equal(phone.DeviceId, stored.RegisteredDeviceId);
        // A device id starting with 7f3a would give bob-7f3a, which has the shape asked of a typed
        // code. Email and snap name both begin with bob, so this check doesn't tell which of them
        // the prefix is taken from.
        Assert.Equal("bob-" + phone.DeviceId[..4], stored.PersonalRefCode);
        // The event goes by the form of the code, not by its success: abc-1234 is logged though it
        // earns nothing.
        string[] events = logged ? ["usedReferralCode"] : [];
        Assert.Equal(events, app.Analytics);

        // The profile holds the record (or, when the sign-in's load came after the write, the same values read back).
        var profile = GameData.Get().UserAccountInfo;
        Assert.Equal(extraPosts, record.OutOfTimePostings);
        Assert.Equal((record.UserId, extraPosts, stored.PersonalRefCode, phone.DeviceId),
            (profile.UserId, profile.OutOfTimePostings, profile.PersonalRefCode, profile.RegisteredDeviceId));
        // One save that holds the personal code is enough; an earlier save without it does not
        // fail the test.
        Assert.Contains(app.LogLines, l => l.StartsWith("Save gamedata as:", StringComparison.Ordinal) && l.Contains("\"PersonalRefCode\":\"bob-", StringComparison.Ordinal));
        string[] notices = wrongCodeNotice ? [SignUpView.WrongRefCodeNotice] : [];
        Assert.Equal(notices, app.Toasts);
    }

    /// <summary>
    /// The numbers: the owner begins with 3 posts. The friend gets 3 + 3 = 6, and the owner rises
    /// to 3 + 3 = 6 with one referral. The sign-up on the owner's own phone gets 3 and leaves the
    /// owner at 6 and 1.
    /// </summary>
    [Fact]
    public async Task The_owner_of_a_code_is_credited_once_per_other_device_and_never_from_its_own()
    {
        var ownerPhone = Server.Device("owner-phone");
        string ownerId, ownerCode;
        // The owner's app is closed before the friend signs up, so the credit found later can't
        // have been written by it.
        using (var app = Server.OpenApp(ownerPhone))
        {
            await app.Started();
            var owner = await app.SignUpAsync("owner@example.com", "ownersnap");
            (ownerId, ownerCode) = (owner.UserId!, owner.PersonalRefCode!);
        }

        // A friend on another phone: the owner gets 3 more posts and one referral.
        var friendPhone = Server.Device("friend-phone");
        using (var app = Server.OpenApp(friendPhone))
        {
            await app.Started();
            var friend = await app.SignUpAsync("friend@example.com", "friendsnap", ownerCode);
            Assert.Equal(6, friend.OutOfTimePostings);
            Assert.Empty(app.Toasts);
            // Nothing on the client reads or writes another user's account document.
            Assert.All(app.Transport.Calls.Where(c => c.ShortPath.StartsWith("accountsdata", StringComparison.Ordinal)),
                c => Assert.True(c.Route == "POST accountsdata/documents" || c.Body!.Contains(app.CurrentUser!.UserId, StringComparison.Ordinal), c.Route));
        }
        // The row values are boxed longs, so the expected numbers carry an L: a boxed int 6 does
        // not equal a boxed long 6.
        var credited = Assert.Single(await Server.AccountRowsAsync(ownerId));
        Assert.Equal(6L, credited["OutOfTimePostings"]);
        Assert.Equal(1L, credited["TotalReferrals"]);

        // A second account made on the owner's own phone with the owner's code: 3 for it, nothing for the owner.
        using (var app = Server.OpenApp(ownerPhone))
        {
            await app.Started();
            // The phone still keeps the owner's sign-in from the first session, so that one is
            // ended before the second account is made.
            app.OnMain(app.Auth.LogOut);
            var second = await app.SignUpAsync("second@example.com", "secondsnap", ownerCode);
            // The server's document and the local record must agree, or the app would offer posts
            // that were not granted.
            Assert.Equal(3, Assert.Single(await app.OwnAccountDocumentsAsync()).OutOfTimePostings);
            Assert.Equal(3, second.OutOfTimePostings);
            // The code is real, but it earns nothing here: the user is told, as for a code of nobody.
            Assert.Equal([SignUpView.WrongRefCodeNotice], app.Toasts);
        }
        var unchanged = Assert.Single(await Server.AccountRowsAsync(ownerId));
        Assert.Equal(6L, unchanged["OutOfTimePostings"]);
        Assert.Equal(1L, unchanged["TotalReferrals"]);
    }

    /// <summary>
    /// The first two are refusals of what was sent and share one notice; the other five leave open
    /// whether the address is free and get the connection notice.
    /// </summary>
    public enum CreationFault { EmailTaken, WeakPassword, ConnectionDropped, TimedOut, ServerFault, RateLimited, UnreadableAnswer }

    [Theory]
    [InlineData(CreationFault.EmailTaken, "User with this email already exists")]
    [InlineData(CreationFault.WeakPassword, "User with this email already exists")]
    [InlineData(CreationFault.ConnectionDropped, "Can't create new user, check your internet connection")]
    [InlineData(CreationFault.TimedOut, "Can't create new user, check your internet connection")]
    [InlineData(CreationFault.ServerFault, "Can't create new user, check your internet connection")]
    // Neither says the address is taken; after the second the account exists, and the next sign-up here finishes it.
    [InlineData(CreationFault.RateLimited, "Can't create new user, check your internet connection")]
    [InlineData(CreationFault.UnreadableAnswer, "Can't create new user, check your internet connection")]
    public async Task A_failed_creation_shows_its_notice_and_writes_nothing(CreationFault fault, string notice)
    {
        // In the other cases the address is free, so they can't fail for being taken.
        if (fault == CreationFault.EmailTaken)
            await Server.SeedUserAsync(Server.Device("other"), "taken@example.com", "takensnap");
        // Shorter than the 3 s delay set below, so the client gives up first.
        var timeout = fault == CreationFault.TimedOut ? TimeSpan.FromMilliseconds(300) : (TimeSpan?)null;
        using var app = Server.OpenApp(Server.Device("phone"), timeout: timeout);
        await app.Started();
        switch (fault)
        {
            case CreationFault.ConnectionDropped:
                app.Transport.DropConnection(Route("POST", "accounts/signup"));
                break;
            case CreationFault.TimedOut:
                app.Transport.Delay(Route("POST", "accounts/signup"), TimeSpan.FromSeconds(3));
                break;
            case CreationFault.ServerFault:
                app.Transport.FailOnServer(Route("POST", "accounts/signup"));
                break;
            case CreationFault.RateLimited:
                app.Transport.Refuse(Route("POST", "accounts/signup"), 429, "rate-limited");
                break;
            case CreationFault.UnreadableAnswer:
                // Breaks off right after the key, so it can't be parsed. The server has made the
                // account by then, which the last block of this test relies on.
                app.Transport.RewriteAnswer(Route("POST", "accounts/signup"), _ => "{\"user\":");
                break;
        }

        var record = AppSession.NewSignUpRecord("taken@example.com", "annsnap");
        var password = fault == CreationFault.WeakPassword ? "abc" : TestServer.Password;
        app.OnMain(() => app.Auth.CreateNewUser("taken@example.com", password, record));
        await app.Until(() => app.Toasts.Count > 0, "the notice");
        app.Host.RunFrames(3);

        Assert.Equal([notice], app.Toasts);
        Assert.Contains(notice, app.LogLines);
        // No id, no SignedIn and no document, even after the extra frames: the failed creation
        // left nothing parked for later.
        Assert.Null(record.UserId);
        Assert.Equal(0, app.CountOf("SignedIn"));
        Assert.Equal(0, app.Transport.Count(Route("POST", "accountsdata/documents")));

        // The address now belongs to the account whose answer was unreadable, yet the same email
        // and password must go through instead of ending in the notice for a taken address.
        if (fault == CreationFault.UnreadableAnswer)
        {
            app.Transport.ClearFaults();
            var again = AppSession.NewSignUpRecord("taken@example.com", "annsnap");
            app.OnMain(() => app.Auth.CreateNewUser("taken@example.com", password, again));
            // The event, the id and the write come about on separate paths, as the two arrival
            // orders show, so one does not stand for the others.
            await app.UntilIdle(() => app.CountOf("SignedIn") == 1 && again.UserId is not null
                && app.Transport.Count(c => c.Is("POST", "accountsdata/documents")) > 0);
            Assert.Equal("annsnap", Assert.Single(await Server.AccountRowsAsync(again.UserId!))["SnapchatName"]);
            // Still the first notice alone: finishing the sign-up is silent.
            Assert.Equal([notice], app.Toasts);
        }
    }

    [Fact]
    public async Task A_sign_up_whose_answer_was_lost_is_finished_by_the_next_sign_up_with_the_same_password()
    {
        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        // The fault hits just the first call; the next sign-up gets a real answer without
        // ClearFaults.
        app.Transport.LoseAnswer(Route("POST", "accounts/signup"));
        app.OnMain(() => app.Auth.CreateNewUser("lost@example.com", TestServer.Password, AppSession.NewSignUpRecord("lost@example.com", "lostsnap")));
        await app.Until(() => app.Toasts.Count > 0, "the notice");
        Assert.Equal(["Can't create new user, check your internet connection"], app.Toasts);

        // Another password proves nothing: the address is taken, as for anyone else.
        app.OnMain(() => app.Auth.CreateNewUser("lost@example.com", "other-password", AppSession.NewSignUpRecord("lost@example.com", "lostsnap")));
        // Toasts pile up over the session, so the second notice is awaited as a count above 1 and
        // read at index 1.
        await app.Until(() => app.Toasts.Count > 1, "the second notice");
        Assert.Equal("User with this email already exists", app.Toasts[1]);
        Assert.Equal(0, app.CountOf("SignedIn"));

        // The leading space and the capitals must not hide that this is the unfinished address.
        // Taken literally it would be a new one and leave the first account without its document.
        var record = AppSession.NewSignUpRecord(" Lost@Example.com", "lostsnap");
        app.OnMain(() => app.Auth.CreateNewUser(" Lost@Example.com", TestServer.Password, record));
        await app.UntilIdle(() => app.CountOf("SignedIn") == 1 && record.UserId is not null
            && app.Transport.Count(c => c.Is("POST", "accountsdata/documents")) > 0);
        var row = Assert.Single(await Server.AccountRowsAsync(record.UserId!));
        Assert.Equal("lostsnap", row["SnapchatName"]);
        // The finished sign-up gets the same 3 posts as an unbroken one without a code.
        Assert.Equal(3L, row["OutOfTimePostings"]);
        Assert.Equal(2, app.Toasts.Count);
    }

    [Fact]
    public async Task Signing_in_to_an_unfinished_sign_ups_account_without_a_document_says_so_and_the_next_sign_up_finishes_it()
    {
        var phone = Server.Device("phone");
        // The account was made, then the app was closed before anything else: no document, no local record.
        var seeded = await Server.SeedUserAsync(phone, "cut@example.com", "cutsnap", withAccount: false);
        using var app = Server.OpenApp(phone);
        await app.Started();
        // Seeding goes past the app's own sign-up, so the mark of a sign-up begun here is set by
        // hand. It must be there before the login, which tells the unfinished case by its own
        // notice.
        app.OnMain(() => UnfinishedSignUp.Begin("cut@example.com"));

        app.OnMain(() => app.Auth.Login("cut@example.com", TestServer.Password));
        // The start accounts for one SignedOut, so a count above 1 means the sign-in was ended
        // again for want of a document.
        await app.Until(() => app.Toasts.Contains(UnfinishedSignUp.Notice) && app.CountOf("SignedOut") > 1, "the notice and the sign-out");
        Assert.Null(app.CurrentUser);

        var record = AppSession.NewSignUpRecord("cut@example.com", "cutsnap");
        app.OnMain(() => app.Auth.CreateNewUser("cut@example.com", TestServer.Password, record));
        await app.UntilIdle(() => record.UserId is not null && app.Transport.Count(c => c.Is("POST", "accountsdata/documents")) > 0);
        // The seeded id shows that the account was taken up and not made anew, and the single row
        // that its missing document was written.
        Assert.Equal(seeded.UserId, record.UserId);
        Assert.Single(await Server.AccountRowsAsync(seeded.UserId));
        Assert.Equal(seeded.UserId, app.CurrentUser?.UserId);
    }
}
