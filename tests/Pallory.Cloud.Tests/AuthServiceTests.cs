using System.Net;
using Pallory.Cloud.Tests.Support;

namespace Pallory.Cloud.Tests;

[Collection(CloudCollection.Name)]
public sealed class AuthServiceTests(ServerFixture server)
{
    [Fact]
    public async Task Sign_up_completes_off_the_main_thread_notifies_on_it_and_is_kept_for_the_next_start()
    {
        using var device = new CloudHarness(server);
        // The first notification reports the starting state, null for signed out, so the sign-up
        // below is the second.
        await device.NotificationsAsync(1);
        Assert.Equal([null], device.Notifications);

        var email = CloudHarness.NewEmail();
        // Started with the main-thread stand-in current and never pumped: it must complete all the same.
        var signUp = device.MainThread.RunAsCurrent(() => device.Auth.CreateUserWithEmailAndPasswordAsync(email, CloudHarness.Password));
        // The limit turns a deadlock on the unpumped context into a failed test instead of a hung
        // run.
        var user = await signUp.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(email, user.Email);
        Assert.True(user.UserId.Length >= 20);
        Assert.Same(user, device.Auth.CurrentUser);
        Assert.Single(device.Notifications); // posted, not delivered inline
        await device.NotificationsAsync(2);
        Assert.Same(user, device.Notifications[1]);
        Assert.Equal(0, device.OffContextDeliveries);

        // The file has to identify the user for the next start, but the password must not reach
        // the disk.
        var kept = File.ReadAllText(device.AuthFile);
        Assert.Contains(user.UserId, kept);
        Assert.DoesNotContain(CloudHarness.Password, kept);
        // Unix file modes are not supported on Windows, so the owner-only permission is checked
        // elsewhere only.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(device.AuthFile));

        device.Restart();
        // The user is there as soon as the restart returns, restored from the file before a
        // database call is made.
        Assert.Equal(user.UserId, device.Auth.CurrentUser?.UserId);
        await device.NotificationsAsync(1);
        Assert.Equal(user.UserId, device.Notifications[0]?.UserId);
        // The kept refresh token still works: the first database call renews the access token with it.
        var snapshot = await device.Db.Collection("accountsdata").WhereEqualTo("UserId", user.UserId).GetSnapshotAsync();
        Assert.Empty(snapshot);
        Assert.DoesNotContain(CloudHarness.Password, device.Logger.AllText);
    }

    /// <summary>
    /// EmailTaken and WrongPassword need an account that already exists; the other cases start from
    /// a fresh device.
    /// </summary>
    public enum Refusal { EmailTaken, WrongPassword, UnknownEmail, WeakPassword, InvalidEmail }

    /// <summary>
    /// A wrong password and an unknown email give the same code, so a caller cannot tell from it
    /// whether the address is registered.
    /// </summary>
    [Theory]
    [InlineData(Refusal.EmailTaken, "email-taken")]
    [InlineData(Refusal.WrongPassword, "invalid-credentials")]
    [InlineData(Refusal.UnknownEmail, "invalid-credentials")]
    [InlineData(Refusal.WeakPassword, "weak-password")]
    [InlineData(Refusal.InvalidEmail, "invalid-email")]
    public async Task A_refusal_faults_with_the_server_code_and_changes_nothing(Refusal refusal, string code)
    {
        using var device = new CloudHarness(server);
        var taken = CloudHarness.NewEmail();
        if (refusal is Refusal.EmailTaken or Refusal.WrongPassword)
        {
            await device.SignUpAsync(taken);
            // Signing out leaves the account on the server but no user on the device, so the
            // checks for a null user and a missing file hold for all five cases.
            device.Auth.SignOut();
        }
        // Everything posted so far must be delivered before the count is taken, or a late sign-up
        // notification would look like an effect of the refused call.
        await device.NotificationsAsync(device.MainThread.Posted);
        var before = device.Notifications.Count;

        Task<AuthUser> call = refusal switch
        {
            Refusal.EmailTaken => device.Auth.CreateUserWithEmailAndPasswordAsync(taken, CloudHarness.Password),
            Refusal.WrongPassword => device.Auth.SignInWithEmailAndPasswordAsync(taken, "Wrong-password-1"),
            Refusal.UnknownEmail => device.Auth.SignInWithEmailAndPasswordAsync(CloudHarness.NewEmail(), CloudHarness.Password),
            Refusal.WeakPassword => device.Auth.CreateUserWithEmailAndPasswordAsync(CloudHarness.NewEmail(), "abc"),
            _ => device.Auth.CreateUserWithEmailAndPasswordAsync("not-an-address", CloudHarness.Password),
        };

        var error = await Assert.ThrowsAsync<CloudException>(() => call);
        // The task is kept in a variable so that its state can be read too: a refusal is faulted,
        // not cancelled.
        Assert.True(call.IsFaulted);
        Assert.Equal(code, error.Code);
        Assert.Null(device.Auth.CurrentUser);
        Assert.False(File.Exists(device.AuthFile));
        // Without this pump a wrongly posted notification would stay in the queue and the
        // unchanged count would prove nothing.
        device.MainThread.PumpPending();
        Assert.Equal(before, device.Notifications.Count);
    }

    public enum Fault { NetworkDown, Timeout, ServerUnavailable }

    [Theory]
    [InlineData(Fault.NetworkDown)]
    [InlineData(Fault.Timeout)]
    [InlineData(Fault.ServerUnavailable)]
    public async Task A_network_failure_or_time_out_cancels_sign_up_and_sign_in(Fault fault)
    {
        // Only the hang needs the client's own time-out to end it; the other faults answer at once, so they keep the
        // ordinary one and the calls after healing are never cut short by a loaded machine.
        using var device = new CloudHarness(server, timeout: fault == Fault.Timeout ? TimeSpan.FromMilliseconds(300) : null);
        switch (fault)
        {
            case Fault.NetworkDown: device.Handler.FailNetwork(); break;
            case Fault.Timeout: device.Handler.Hang(); break;
            default:
                // A response returned here stands in for the server's answer, so the 502 comes
                // back without a request reaching it. A null result would let the request through.
                device.Handler.Intercept = (_, _) => Task.FromResult<HttpResponseMessage?>(new HttpResponseMessage(HttpStatusCode.BadGateway));
                break;
        }

        // Both calls are started before either is awaited, so the fault meets them side by side.
        var signUp = device.Auth.CreateUserWithEmailAndPasswordAsync(CloudHarness.NewEmail(), CloudHarness.Password);
        var signIn = device.Auth.SignInWithEmailAndPasswordAsync(CloudHarness.NewEmail(), CloudHarness.Password);

        await Assert.ThrowsAsync<TaskCanceledException>(() => signUp);
        await Assert.ThrowsAsync<TaskCanceledException>(() => signIn);
        // Callers can tell the two kinds of failure apart by task state: cancelled means no usable
        // answer came, faulted carries a server code.
        Assert.True(signUp.IsCanceled);
        Assert.True(signIn.IsCanceled);
        Assert.Null(device.Auth.CurrentUser);
        if (fault == Fault.Timeout)
            Assert.Contains("got no answer within", device.Logger.AllText);

        device.Handler.Heal();
        // A real sign-up may take longer than the short time-out under load; the same transport chain goes on.
        if (fault == Fault.Timeout)
            device.Restart(CloudHarness.DefaultTimeout);
        // A cancelled attempt must leave the client usable, so a sign-up after healing has to
        // succeed.
        Assert.NotNull(await device.SignUpAsync());
    }

    [Fact]
    public async Task Sign_out_is_immediate_and_revokes_the_kept_refresh_token()
    {
        using var device = new CloudHarness(server);
        var user = await device.SignUpAsync();
        // The copy has to be taken now, because signing out deletes the file.
        var keptBeforeSignOut = File.ReadAllBytes(device.AuthFile);
        // The two are the signed-out start and the sign-up; the sign-out below adds the third.
        await device.NotificationsAsync(2);

        device.Auth.SignOut();

        Assert.Null(device.Auth.CurrentUser);
        Assert.False(File.Exists(device.AuthFile));
        await device.NotificationsAsync(3);
        Assert.Null(device.Notifications[2]);

        // Shutdown lets the background revocation finish; then the old token is put back as if copied away earlier.
        CloudApp.Shutdown();
        Assert.Equal(1, device.Handler.Count("POST /v1/accounts/signout"));
        File.WriteAllBytes(device.AuthFile, keptBeforeSignOut);
        device.Start();
        // The start takes the file at its word and restores the user; that the token is revoked
        // shows only when the server is asked.
        Assert.Equal(user.UserId, device.Auth.CurrentUser?.UserId);
        await device.NotificationsAsync(1);

        // The server refuses the revoked token: the client signs out by itself and says so.
        var error = await Assert.ThrowsAsync<CloudException>(() => device.Db.Collection("users").GetSnapshotAsync());
        Assert.Equal("unauthenticated", error.Code);
        Assert.Null(device.Auth.CurrentUser);
        Assert.False(File.Exists(device.AuthFile));
        // Counting began again at Start: the restored user came first, and the forced sign-out is
        // the null at index 1.
        await device.NotificationsAsync(2);
        Assert.Null(device.Notifications[1]);
        Assert.Equal(0, device.OffContextDeliveries);
    }

    [Fact]
    public async Task Deleting_the_account_signs_out_and_the_account_is_gone()
    {
        using var device = new CloudHarness(server);
        var email = CloudHarness.NewEmail();
        await device.SignUpAsync(email);
        await device.NotificationsAsync(2);

        await device.Auth.DeleteCurrentUserAsync();

        Assert.Null(device.Auth.CurrentUser);
        Assert.False(File.Exists(device.AuthFile));
        await device.NotificationsAsync(3);
        Assert.Null(device.Notifications[2]);
        // The password is the right one, so this refusal can only mean that the account no longer
        // exists.
        var error = await Assert.ThrowsAsync<CloudException>(() => device.Auth.SignInWithEmailAndPasswordAsync(email, CloudHarness.Password));
        Assert.Equal("invalid-credentials", error.Code);
    }

    [Fact]
    public async Task A_damaged_kept_sign_in_starts_signed_out_and_a_new_sign_in_replaces_it()
    {
        using var device = new CloudHarness(server);
        // The client is stopped before its file is written by hand, so that the next Start reads
        // the damaged text. The folder is created because nobody has signed in on this device yet;
        // that does nothing if it exists.
        CloudApp.Shutdown();
        Directory.CreateDirectory(device.DataFolder);
        // The JSON breaks off inside a string, as after an interrupted write.
        File.WriteAllText(device.AuthFile, "{\"refreshToken\": \"half-writ");

        device.Start();

        Assert.Null(device.Auth.CurrentUser);
        await device.NotificationsAsync(1);
        Assert.Equal([null], device.Notifications);
        Assert.Contains("damaged", device.Logger.AllText);

        var user = await device.SignUpAsync();
        // Another restart proves that the new sign-in really replaced the damaged file and does
        // not just live in memory.
        device.Restart();
        Assert.Equal(user.UserId, device.Auth.CurrentUser?.UserId);
    }

    [Fact]
    public async Task A_rejected_access_token_is_renewed_once_and_the_call_repeated()
    {
        using var device = new CloudHarness(server);
        await device.SignUpAsync();
        var keptBefore = File.ReadAllText(device.AuthFile);
        var corrupted = 0;
        device.Handler.Intercept = (request, _) =>
        {
            // Exchange returns 0 to the first caller only, so exactly one request loses its valid
            // token. The header is tested first, so a request without one does not use up that
            // single chance. Returning null afterwards sends the request on to the real server,
            // which does the rejecting.
            if (request.Headers.Authorization is not null && Interlocked.Exchange(ref corrupted, 1) == 0)
                request.Headers.Authorization = new("Bearer", "not-a-token");
            return Task.FromResult<HttpResponseMessage?>(null);
        };

        var snapshot = await device.Db.Collection("users").Limit(1).GetSnapshotAsync();

        Assert.NotNull(snapshot);
        // Two queries are the rejected one and its repeat, with a single renewal between them.
        Assert.Equal(2, device.Handler.Count("POST /v1/collections/users/query"));
        Assert.Equal(1, device.Handler.Count("POST /v1/accounts/refresh"));
        Assert.NotNull(device.Auth.CurrentUser);
        // The refresh token rotates, and the kept sign-in follows it.
        var keptAfter = File.ReadAllText(device.AuthFile);
        Assert.NotEqual(RefreshTokenIn(keptBefore), RefreshTokenIn(keptAfter));
        Assert.DoesNotContain(RefreshTokenIn(keptBefore), device.Logger.AllText);
        Assert.DoesNotContain(RefreshTokenIn(keptAfter), device.Logger.AllText);
    }

    /// <summary>
    /// Only the 401 says that the refresh token itself is refused. After a 500, 503 or 429 the
    /// token may still be good, so dropping the sign-in would log the user out over a passing
    /// fault.
    /// </summary>
    [Theory]
    [InlineData(500, "internal-error", true)]
    [InlineData(503, "internal-error", true)]
    [InlineData(429, "rate-limited", true)]
    [InlineData(401, "unauthenticated", false)]
    public async Task A_refresh_that_fails_on_the_servers_side_keeps_the_sign_in_and_only_a_refusal_ends_it(int status, string code, bool kept)
    {
        using var device = new CloudHarness(server);
        var user = await device.SignUpAsync();
        device.Restart(); // the kept sign-in has no access token yet
        // With two dollar signs only doubled braces insert a value, so the single ones stay part
        // of the JSON.
        var problem = $$"""{"type":"urn:pallory:problem:{{code}}","title":"x","status":{{status}},"detail":"x","code":"{{code}}"}""";
        // Just the renewal gets the made-up answer; other paths yield null and reach the real
        // server.
        device.Handler.Intercept = (request, _) => Task.FromResult(request.RequestUri!.AbsolutePath.EndsWith("/refresh", StringComparison.Ordinal)
            ? new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent(problem, System.Text.Encoding.UTF8, "application/problem+json") }
            : null);

        // The exception type is left open, since this test is about the state left behind and not
        // about how the call fails.
        await Assert.ThrowsAnyAsync<Exception>(() => device.Db.Collection("accountsdata").WhereEqualTo("UserId", user.UserId).GetSnapshotAsync());
        Assert.Equal(kept ? user.UserId : null, device.Auth.CurrentUser?.UserId);
        Assert.Equal(kept, File.Exists(device.AuthFile));

        // With the interception gone, a kept sign-in must still be able to renew and query, which
        // shows that the failed attempt did not spoil its token.
        device.Handler.Intercept = null;
        if (kept) Assert.NotNull(await device.Db.Collection("accountsdata").WhereEqualTo("UserId", user.UserId).GetSnapshotAsync());
    }

    [Fact]
    public async Task Concurrent_calls_share_one_renewal_so_the_rotating_token_is_never_spent_twice()
    {
        using var device = new CloudHarness(server);
        var user = await device.SignUpAsync();
        device.Restart(); // the kept sign-in has no access token yet

        // ToArray starts all six calls at once, while none has an access token, so each of them
        // needs the renewal.
        var calls = Enumerable.Range(0, 6).Select(_ => device.Db.Collection("accountsdata").WhereEqualTo("UserId", user.UserId).GetSnapshotAsync()).ToArray();
        await Task.WhenAll(calls);

        Assert.Equal(1, device.Handler.Count("POST /v1/accounts/refresh"));
        Assert.Equal(user.UserId, device.Auth.CurrentUser?.UserId);
    }

    /// <summary>
    /// Reads just the token, so that a change elsewhere in the file cannot pass for a rotation. A
    /// missing token throws and fails the test.
    /// </summary>
    private static string RefreshTokenIn(string keptJson) =>
        System.Text.Json.Nodes.JsonNode.Parse(keptJson)!["refreshToken"]!.GetValue<string>();

    [Fact]
    public async Task Database_calls_without_a_sign_in_are_refused_without_asking_the_server()
    {
        using var device = new CloudHarness(server);

        var error = await Assert.ThrowsAsync<CloudException>(() => device.Db.Collection("users").GetSnapshotAsync());

        Assert.Equal("unauthenticated", error.Code);
        // The code matches the one the server uses for a refused token, but here the client
        // decides alone and sends nothing.
        Assert.Empty(device.Handler.Requests);
    }
}
