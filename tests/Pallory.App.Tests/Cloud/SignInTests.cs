/*
 * Runs the app against a test server and checks what a sign-in, a kept sign-in, a sign-out and an
 * account deletion leave behind: the events in app.Timeline, the notices in app.Toasts, the log
 * lines and the server's rows. A test opens an app on a named device, awaits Started and then
 * drives it through OnMain. Faults are set on app.Transport by route, ahead of the call they are
 * to hit. Tests that need a kept sign-in get their device from PhoneLeftSignedInAsync and open a
 * second app on it.
 */
using Pallory.App.Tests.Cloud.Support;
using static Pallory.Testing.TransportFaults;

namespace Pallory.App.Tests.Cloud;

/// <summary>
/// On a device without a kept sign-in the start itself raises SignedOut, so its count begins at 1
/// and a sign-out made by the test is awaited as 2.
/// </summary>
public sealed class SignInTests : CloudTestBase
{
    /// <summary>
    /// The order is checked from two sides: the timeline gives the events, the transport's calls
    /// give the requests their handlers sent.
    /// </summary>
    [Fact]
    public async Task Signing_in_runs_the_handlers_in_start_up_order_then_logs()
    {
        var user = await Server.SeedUserAsync(Server.Device("other"), "cara@example.com", "carasnap");
        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        Assert.Equal(["SignedOut"], app.Timeline.Select(e => e.Name));
        Assert.DoesNotContain(app.LogLines, l => l.StartsWith("Signed", StringComparison.Ordinal));

        // Stays null until the handler runs, so the Assert.False below also fails when SignedIn
        // was never raised. The handler is added after start-up and so runs behind those already
        // attached, when their work should show no log line yet.
        bool? loggedBeforeHandlersEnded = null;
        app.Auth.SignedIn += () => loggedBeforeHandlersEnded = app.Log.Contains("Signed in ");
        await app.SignInAsync(user.Email);

        // The handler added before the cloud component's runs first, then the feed query, then the personal data load.
        Assert.Equal(["SignedOut", "SignedIn", "NewDataRequested", "UsersDataReceived"], app.Timeline.Select(e => e.Name));
        // Only document routes are kept, which leaves out the sign-in call itself; entries 0 and 1
        // are then the first requests the handlers made.
        var documentCalls = app.Transport.Calls.Where(c => c.Path.StartsWith("/v1/collections/", StringComparison.Ordinal)).ToList();
        Assert.True(documentCalls[0].IsFeedQuery, documentCalls[0].Route);
        Assert.Equal("POST accountsdata/query", documentCalls[1].Route);

        Assert.False(loggedBeforeHandlersEnded);
        Assert.Contains("User signed in successfully: cara@example.com", app.LogLines);
        Assert.Contains("Signed in cara@example.com", app.LogLines);
        Assert.Empty(app.Toasts);
    }

    /// <summary>
    /// The first two are made by what is typed, the other five by the transport. A new member needs
    /// its own branch in the test below, or the sign-in would succeed and the wait for a notice
    /// would run out.
    /// </summary>
    public enum SignInFault { WrongPassword, UnknownEmail, ConnectionDropped, TimedOut, ServerFault, RateLimited, UnreadableAnswer }

    // A rate limit or an answer that cannot be read says nothing of the password (the second even came with a sign-in
    // the server made): told as "invalid", the user would doubt a password that was right.

    [Theory]
    [InlineData(SignInFault.WrongPassword, "Invalid email address or password")]
    [InlineData(SignInFault.UnknownEmail, "Invalid email address or password")]
    [InlineData(SignInFault.ConnectionDropped, "Can't login, check your internet connection")]
    [InlineData(SignInFault.TimedOut, "Can't login, check your internet connection")]
    [InlineData(SignInFault.ServerFault, "Can't login, check your internet connection")]
    [InlineData(SignInFault.RateLimited, "Can't login, check your internet connection")]
    [InlineData(SignInFault.UnreadableAnswer, "Can't login, check your internet connection")]
    public async Task A_failed_sign_in_shows_its_notice_and_changes_no_screen(SignInFault fault, string notice)
    {
        // The account exists in each case, so without the fault the sign-in would go through.
        await Server.SeedUserAsync(Server.Device("other"), "dan@example.com", "dansnap");
        // For TimedOut the client gives up after 300 ms while the answer is held back for 3 s, so
        // the timeout is sure to come first.
        using var app = Server.OpenApp(Server.Device("phone"), timeout: fault == SignInFault.TimedOut ? TimeSpan.FromMilliseconds(300) : null);
        await app.Started();
        if (fault == SignInFault.ConnectionDropped)
            app.Transport.DropConnection(Route("POST", "accounts/signin"));
        if (fault == SignInFault.TimedOut)
            app.Transport.Delay(Route("POST", "accounts/signin"), TimeSpan.FromSeconds(3));
        if (fault == SignInFault.ServerFault)
            app.Transport.FailOnServer(Route("POST", "accounts/signin"));
        if (fault == SignInFault.RateLimited)
            app.Transport.Refuse(Route("POST", "accounts/signin"), 429, "rate-limited");
        // Keeps the first half of the body: 200 characters become 100, and the JSON breaks off
        // before its end.
        if (fault == SignInFault.UnreadableAnswer)
            app.Transport.RewriteAnswer(Route("POST", "accounts/signin"), body => body[..(body.Length / 2)]);

        // The email and the password each differ from the seeded ones in their own case only, so
        // the transport faults are met with credentials that are right.
        var email = fault == SignInFault.UnknownEmail ? "nobody@example.com" : "dan@example.com";
        var password = fault == SignInFault.WrongPassword ? "wrong-password" : TestServer.Password;
        app.OnMain(() => app.Auth.Login(email, password));
        await app.Until(() => app.Toasts.Count > 0, "the notice");
        // A few more frames give a second notice or a late event the chance to show before the
        // exact lists are compared.
        app.Host.RunFrames(3);

        Assert.Equal([notice], app.Toasts);
        Assert.Equal(["SignedOut"], app.Timeline.Select(e => e.Name));
        Assert.DoesNotContain(app.LogLines, l => l.StartsWith("User signed in successfully", StringComparison.Ordinal));
    }

    /// <summary>
    /// One session goes through four reports: a first user, the same one again, another one, then
    /// nobody. The counts add up over the session: SignedIn goes 1, 1, 2 and SignedOut 1, 1, 1,
    /// then 2 with the log-out.
    /// </summary>
    [Fact]
    public async Task Logging_out_logs_the_user_id_before_SignedOut_and_another_user_replaces_the_first_without_SignedOut()
    {
        var first = await Server.SeedUserAsync(Server.Device("a"), "eve@example.com", "evesnap");
        var second = await Server.SeedUserAsync(Server.Device("b"), "fay@example.com", "faysnap");
        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        await app.SignInAsync(first.Email);

        // The same user reported again changes nothing.
        app.OnMain(() => app.Auth.AuthStateChanged(null, EventArgs.Empty));
        Assert.Equal(1, app.CountOf("SignedIn"));

        // No log-out comes before this, so a SignedIn handler can't count on a SignedOut between
        // two users to clear what the first one left.
        await app.SignInAsync(second.Email);
        Assert.Equal(2, app.CountOf("SignedIn"));
        Assert.Equal(1, app.CountOf("SignedOut"));
        Assert.Contains("Signed in fay@example.com", app.LogLines);

        // The reverse of the sign-in, where the log line follows the handlers: here it must
        // already be written when SignedOut is raised.
        bool? loggedFirst = null;
        app.Auth.SignedOut += () => loggedFirst = app.Log.Contains("Signed out " + second.UserId);
        app.OnMain(app.Auth.LogOut);
        await app.Until(() => app.CountOf("SignedOut") == 2, "SignedOut");
        Assert.True(loggedFirst);
        Assert.Null(app.CurrentUser);

        // Nobody reported again: SignedOut once more, without a log line.
        var lines = app.Log.GetSnapshot().Count(l => l.Message.StartsWith("Signed out ", StringComparison.Ordinal));
        // With no user left a repeated report still raises SignedOut, taking the count from 2 to
        // 3, whereas a repeated user raised nothing. SignedOut handlers must therefore bear
        // running twice in a row.
        app.OnMain(() => app.Auth.AuthStateChanged(null, EventArgs.Empty));
        Assert.Equal(3, app.CountOf("SignedOut"));
        Assert.Equal(lines, app.Log.GetSnapshot().Count(l => l.Message.StartsWith("Signed out ", StringComparison.Ordinal)));
    }

    /// <summary>A phone on which the user signed in, then closed the app; <paramref name="meanwhile"/> runs before it closes.</summary>
    private async Task<TestDevice> PhoneLeftSignedInAsync(string email, string snapName, Func<AppSession, Task>? meanwhile = null)
    {
        // The account is seeded from another device, so whatever this phone keeps comes from the
        // sign-in made here.
        var phone = Server.Device("phone");
        var user = await Server.SeedUserAsync(Server.Device("other"), email, snapName);
        // Disposed as the method returns, so the caller gets the device with its app closed and
        // can open the next one on it.
        using var app = Server.OpenApp(phone);
        await app.Started();
        await app.SignInAsync(user.Email);
        // Awaited while the session is still open. It has to end with the user signed in, or the
        // phone keeps nothing.
        if (meanwhile is not null) await meanwhile(app);
        return phone;
    }

    /// <summary>
    /// The timeline must hold no SignedOut: the start goes straight to SignedIn, then through the
    /// same feed and data steps as a typed sign-in.
    /// </summary>
    [Fact]
    public async Task A_kept_sign_in_is_reported_at_start_as_SignedIn()
    {
        var phone = await PhoneLeftSignedInAsync("gil@example.com", "gilsnap");

        using var next = Server.OpenApp(phone);
        await next.Started();
        await next.UntilIdle();
        Assert.Equal(["SignedIn", "NewDataRequested", "UsersDataReceived"], next.Timeline.Select(e => e.Name));
        Assert.Contains("Signed in gil@example.com", next.LogLines);
    }

    [Fact]
    public async Task A_sign_in_the_server_ends_is_told_and_one_the_user_ends_is_not()
    {
        var phone = await PhoneLeftSignedInAsync("ida@example.com", "idasnap", async app =>
        {
            app.OnMain(app.Auth.LogOut);
            await app.Until(() => app.CountOf("SignedOut") == 2, "SignedOut");
            // Signs in again after the log-out, since otherwise the next start would have no kept
            // sign-in for the server to refuse.
            await app.SignInAsync("ida@example.com");
            await app.UntilIdle();
            Assert.Empty(app.Toasts);
        });
        // Ended elsewhere (signed out everywhere, the account deleted): the kept sign-in is refused at the next start.
        await Server.ExecuteAsync("DELETE FROM refresh_tokens");

        using var next = Server.OpenApp(phone);
        await next.Started();
        await next.Until(() => next.CountOf("SignedOut") > 0 && next.CurrentUser is null, "the sign-out");
        await next.UntilIdle();
        // Comparing the whole list also catches a notice shown twice.
        Assert.Equal([Pallory.App.Auth.AppAuth.SignedOutNotice], next.Toasts);
    }

    // The account stays when its deletion does not reach the server, and so must what makes it usable: without its
    // record the server takes no card from it. Nor is a later end of that sign-in by the server taken for one the
    // user asked for, which would go untold.
    [Fact]
    public async Task A_deletion_that_does_not_reach_the_server_leaves_an_account_that_can_still_post_and_whose_end_is_told()
    {
        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        var record = await app.SignUpAsync("ike@example.com", "ikesnap");
        // The call fails before the server acts on it, unlike LoseAnswer, where the server does
        // the work and only its answer is missing.
        app.Transport.DropConnection(Route("DELETE", "accounts/me"));

        app.OnMain(app.Auth.DeleteCurrentUser);
        // The call count alone could be reached while the failure is still being handled, so the
        // request must have ended too.
        await app.Until(() => app.Transport.Count(Route("DELETE", "accounts/me")) == 1 && !app.Auth.DeleteRequest.IsRunning, "the failed deletion");
        await app.UntilIdle();
        app.Transport.ClearFaults();

        Assert.Equal(record.UserId, app.CurrentUser?.UserId);
        Assert.Single(await Server.AccountRowsAsync(record.UserId!));
        var posted = 0;
        var failed = 0;
        app.OnMain(() => app.Communicator.AddNewPost(Pallory.App.Core.Reason.Views, false, () => posted++, () => failed++));
        // Waiting for the sum lets a refused post end the wait as well; it then fails below as (0,
        // 1) instead of running into a timeout.
        await app.UntilIdle(() => posted + failed == 1);
        Assert.Equal((1, 0), (posted, failed));
        Assert.Single(await Server.PostRowsAsync(record.UserId!));

        // Ended elsewhere: the access token is turned down once and the renewal refused.
        await Server.ExecuteAsync("DELETE FROM refresh_tokens");
        var refused = 0;
        // The path is tested before the counter is raised, so other requests don't use up the one
        // refusal: the first users/query gets a 401, the second goes through. Interlocked keeps
        // the count right should requests overlap.
        app.Transport.Intercept = (request, _) => Task.FromResult(request.RequestUri!.AbsolutePath.EndsWith("users/query", StringComparison.Ordinal)
            && Interlocked.Increment(ref refused) == 1 ? new HttpResponseMessage(System.Net.HttpStatusCode.Unauthorized) : null);
        // The refresh sends the query that meets the 401. The renewal then fails because the token
        // rows are gone, and that ends the sign-in.
        app.OnMain(app.RaiseFeedRefresh);
        await app.Until(() => app.CurrentUser is null && app.CountOf("SignedOut") == 2, "the sign-out");
        await app.UntilIdle();
        Assert.Contains(Pallory.App.Auth.AppAuth.SignedOutNotice, app.Toasts);
    }

    // The server deleted the account and its answer was lost: the app said it could not be deleted and stayed signed in
    // to an account that no longer is, until the next call signed it out with a notice of a sign-out nobody asked for.
    [Fact]
    public async Task A_deletion_the_server_made_whose_answer_was_lost_signs_out_as_a_deletion()
    {
        using var app = Server.OpenApp(Server.Device("phone"));
        await app.Started();
        var record = await app.SignUpAsync("jo@example.com", "josnap");
        // The account is gone from the server while the client sees only a failed call.
        app.Transport.LoseAnswer(Route("DELETE", "accounts/me"));

        app.OnMain(app.Auth.DeleteCurrentUser);
        await app.Until(() => app.CurrentUser is null && app.CountOf("SignedOut") == 2 && !app.Auth.DeleteRequest.IsRunning, "the sign-out");
        await app.UntilIdle();
        app.Host.RunFrames(3);

        // Neither a failed deletion nor SignedOutNotice may be told, because the user asked for
        // this end.
        Assert.Empty(app.Toasts);
        Assert.Contains("Signed out " + record.UserId, app.LogLines);
        Assert.Empty(await Server.AccountRowsAsync(record.UserId!));
        Assert.False(File.Exists(Path.Combine(app.Device.Folder, "auth.json")));
    }

    [Fact]
    public async Task Deleting_the_account_removes_its_record_first_and_its_posts_with_it()
    {
        var phone = Server.Device("phone");
        using var app = Server.OpenApp(phone);
        await app.Started();
        var record = await app.SignUpAsync("hal@example.com", "halsnap");
        var posted = 0;
        app.OnMain(() => app.Communicator.AddNewPost(Pallory.App.Core.Reason.Views, false, () => posted++));
        // The post must be stored before the deletion, or the empty post rows at the end would
        // prove nothing.
        await app.UntilIdle(() => posted == 1);

        app.OnMain(app.Auth.DeleteCurrentUser);
        await app.Until(() => app.CountOf("SignedOut") == 2, "SignedOut after the deletion");
        await app.UntilIdle();

        var routes = app.Transport.Calls.Select(c => c.Route).ToList();
        // Even the latest accountsdata/query must precede the first deletion call. A missing query
        // gives -1, which would pass as smaller, hence the check for >= 0; a missing deletion
        // gives -1 on the other side and fails the comparison.
        var lastAccountsQuery = routes.LastIndexOf("POST accountsdata/query");
        Assert.True(lastAccountsQuery >= 0 && lastAccountsQuery < routes.IndexOf("DELETE accounts/me"), string.Join(", ", routes));
        Assert.Contains("Signed out " + record.UserId, app.LogLines);
        Assert.Empty(await Server.AccountRowsAsync(record.UserId!));
        Assert.Empty(await Server.PostRowsAsync(record.UserId!));

        // Signed out, there is nothing to delete.
        var calls = app.Transport.Calls.Count;
        // The frames that follow let a wrongly queued request go out and be counted before the
        // totals are compared.
        app.OnMain(app.Auth.DeleteCurrentUser);
        app.Host.RunFrames(3);
        Assert.Equal(calls, app.Transport.Calls.Count);
    }
}
