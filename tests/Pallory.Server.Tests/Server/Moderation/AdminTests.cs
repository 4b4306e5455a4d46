/*
 * Drives the moderator's endpoints over HTTP and judges them mostly by what other clients then see
 * in their feeds. Each test in AdminTests gets its own server with a known admin key; AdminAsync
 * sends the moderator's calls, while helpers of ModerationTests create posts, reports and blocks
 * and read feeds. The last two test classes start servers of their own, one with a low request
 * limit and one with an interceptor that makes an account deletion fail part-way.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Pallory.Server.Data;
using Pallory.Server.Tests.Server.Infrastructure;
using static Pallory.Server.Tests.Server.Moderation.ModerationTests;

namespace Pallory.Server.Tests.Server.Moderation;

/// <summary>The moderator's endpoints, bans and account deletion, on both databases.</summary>
public abstract class AdminTests(Provider provider) : IAsyncLifetime
{
    internal const string Key = "admin-key-for-the-tests-0123456789";

    private TestServer? _server;
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test on a new instance of the class,
    /// so tests share no server.
    /// </summary>
    internal TestServer Server => _server!;

    public async Task InitializeAsync() =>
        _server = await TestServer.StartAsync(provider, extraSettings: new Dictionary<string, string?> { ["Admin:Key"] = Key });

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>
    /// Sends neither device key nor access token, so the admin key is the only credential. A null
    /// key leaves the header out, while an empty one is still sent. Only an answer that starts with
    /// a brace is parsed; otherwise Body is undefined and Raw holds the text.
    /// </summary>
    internal static async Task<ApiResult> AdminAsync(TestServer server, HttpMethod method, string path, string? key = Key)
    {
        var client = new ApiClient(server.Http);
        using var req = new HttpRequestMessage(method, path);
        if (key is not null) req.Headers.TryAddWithoutValidation("X-Admin-Key", key);
        using var resp = await server.Http.SendAsync(req);
        var raw = await resp.Content.ReadAsStringAsync();
        return new ApiResult(resp.StatusCode, raw.StartsWith('{') ? System.Text.Json.JsonDocument.Parse(raw).RootElement.Clone() : default, raw);
    }

    /// <summary>
    /// No header, an empty one, a key one character short, the right letters in the wrong case, and
    /// the right key with more after it: a prefix or case-insensitive comparison would let some of
    /// these through.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("admin-key-for-the-tests-012345678")]
    [InlineData("ADMIN-KEY-FOR-THE-TESTS-0123456789")]
    [InlineData("admin-key-for-the-tests-0123456789 x")]
    public async Task Admin_endpoints_refuse_a_missing_or_wrong_key(string? key)
    {
        var (_, post) = await PosterAsync(Server);
        // User x does not exist, so an answer of 401 also shows that the key is checked before the
        // user is looked up.
        foreach (var (method, path) in new[] { (HttpMethod.Get, "v1/admin/reports"), (HttpMethod.Post, $"v1/admin/posts/{post}/hide"),
                     (HttpMethod.Post, "v1/admin/users/x/ban") })
        {
            var r = await AdminAsync(Server, method, path, key);
            Assert.True(r.Status == HttpStatusCode.Unauthorized, path + " " + r.Raw);
        }
        // The post must still be in the feed, which proves that the refused hide did nothing
        // besides answering 401.
        var viewer = await Server.NewDevice().SignedUpAsync();
        Assert.Contains(post, await FeedAsync(viewer));
    }

    [Fact]
    public async Task Hide_and_restore_through_the_admin_endpoints_and_the_key_never_reaches_a_log()
    {
        var (poster, post) = await PosterAsync(Server, "alice_a");
        var viewer = await Server.NewDevice().SignedUpAsync();
        Server.Clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(HttpStatusCode.OK, (await ReportAsync(viewer, post, "harassment")).Status);

        var reports = await AdminAsync(Server, HttpMethod.Get, "v1/admin/reports");
        var entry = Assert.Single(reports.Body.GetProperty("posts").EnumerateArray());
        Assert.Equal(post, entry.GetProperty("postId").GetString());
        Assert.Equal("alice_a", entry.GetProperty("snapchatName").GetString());
        Assert.Equal(1, entry.GetProperty("reasons").GetProperty("harassment").GetInt32());

        Assert.Equal(HttpStatusCode.OK, (await AdminAsync(Server, HttpMethod.Post, $"v1/admin/posts/{post}/hide")).Status);
        // A fresh viewer is needed here: the reporter no longer sees the post in any case, so its
        // feed could not show the effect of the hide.
        var other = await Server.NewDevice().SignedUpAsync();
        Assert.DoesNotContain(post, await FeedAsync(other));
        Assert.Equal("not-found", (await AdminAsync(Server, HttpMethod.Post, "v1/admin/posts/AAAAAAAAAAAAAAAAAAAAAAAA/hide")).Code);

        var restored = await AdminAsync(Server, HttpMethod.Post, $"v1/admin/posts/{post}/restore");
        Assert.Equal(1, restored.Body.GetProperty("reportsClosed").GetInt32());
        Assert.Contains(post, await FeedAsync(other));
        Assert.Empty((await AdminAsync(Server, HttpMethod.Get, "v1/admin/reports")).Body.GetProperty("posts").EnumerateArray());
        // The reporter asked not to see it again; a restore is for everyone else.
        Assert.DoesNotContain(post, await FeedAsync(viewer));

        // Checked last, so that the log lines of all the admin calls above are included.
        Assert.DoesNotContain(Server.Logs.Lines, line => line.Contains(Key, StringComparison.Ordinal));
        _ = poster;
    }

    [Fact]
    public async Task A_ban_hides_every_post_of_the_user_and_its_devices_refuses_sign_in_and_posting_and_an_unban_lifts_it()
    {
        // The user's card moves to a second phone; someone else then posts from the first.
        var (bad, _) = await PosterAsync(Server, "bad_guy");
        var secondPhone = bad.OnAnotherDevice();
        var secondPost = await PostAsync(Server, secondPhone, "bad_guy");
        // Someone else who posted from the banned user's phone loses that card too.
        var sharer = await new ApiClient(Server.Http, bad.DeviceKey).SignedUpAsync();
        await sharer.AddAccountAsync("sharer_s");
        var sharedPost = await PostAsync(Server, sharer, "sharer_s");
        var (_, goodPost) = await PosterAsync(Server, "good_one");
        var viewer = await Server.NewDevice().SignedUpAsync();

        var ban = await AdminAsync(Server, HttpMethod.Post, $"v1/admin/users/{bad.UserId}/ban");
        Assert.True(ban.Status == HttpStatusCode.OK, ban.Raw);
        // The two posts are the user's card on the second phone and the sharer's card on the
        // first. The user's earlier card is not counted, since it moved. The two devices are those
        // same phones.
        Assert.Equal(2, ban.Body.GetProperty("postsHidden").GetInt32());
        Assert.Equal(2, ban.Body.GetProperty("devices").GetArrayLength());

        var feed = await FeedAsync(viewer);
        // Intersect reduces the feed to the posts named here, so the assertion says nothing about
        // other posts.
        Assert.Equal([goodPost], feed.Intersect([secondPost, sharedPost, goodPost]));

        // A new device is used so that the refusal comes from the banned account and not from a
        // banned phone.
        var signIn = await Server.NewDevice().SignInAsync(bad.Email, "secret12");
        Assert.Equal((HttpStatusCode.Forbidden, "banned"), (signIn.Status, signIn.Code));
        var refresh = await bad.PostAsync("v1/accounts/refresh", new { refreshToken = bad.RefreshToken });
        Assert.Equal((HttpStatusCode.Forbidden, "banned"), (refresh.Status, refresh.Code));
        // The post carries the user's own name and the server clock's time, so that the ban is
        // what refuses it and not a mismatch in its fields.
        var post = await bad.AddAsync("users", bad.Post(gender: 2, name: "bad_guy", publishedTime: Server.Clock.GetUtcNow().UtcDateTime.ToFileTimeUtc()));
        Assert.Equal("banned", post.Code);
        // A new account on a banned phone is refused too.
        Assert.Equal("banned", (await new ApiClient(Server.Http, bad.DeviceKey).SignUpAsync()).Code);
        Assert.Equal("not-found", (await AdminAsync(Server, HttpMethod.Post, "v1/admin/users/nobody/ban")).Code);

        var unban = await AdminAsync(Server, HttpMethod.Post, $"v1/admin/users/{bad.UserId}/unban");
        Assert.Equal(2, unban.Body.GetProperty("postsShown").GetInt32());
        // The two posts the ban held, plus the good one that stayed visible throughout.
        Assert.Equal(3, (await FeedAsync(viewer)).Intersect([secondPost, sharedPost, goodPost]).Count());
        Assert.Equal(HttpStatusCode.OK, (await Server.NewDevice().SignInAsync(bad.Email, "secret12")).Status);
        // A second unban is refused with its own code instead of passing as a success.
        Assert.Equal("not-banned", (await AdminAsync(Server, HttpMethod.Post, $"v1/admin/users/{bad.UserId}/unban")).Code);
        // The ban ended the sign-ins it found: asking again is to sign in again, not a replayed token.
        Assert.Equal("unauthenticated", (await bad.PostAsync("v1/accounts/refresh", new { refreshToken = bad.RefreshToken })).Code);
        Assert.DoesNotContain(Server.Logs.Lines, line => line.Contains("presented again", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Lifting_one_ban_keeps_what_another_standing_ban_or_decision_covers()
    {
        // Two accounts on one phone, both banned: the first's card is on a second phone, the second's on the shared one,
        // and a moderator also hid the first's card. A third account only shares the phone.
        var (first, _) = await PosterAsync(Server, "first_1");
        Server.Clock.Advance(TimeSpan.FromMinutes(2));
        var otherPhone = first.OnAnotherDevice();
        var moderated = await PostAsync(Server, otherPhone, "first_1");
        // This account shares the first phone, so that phone falls under both bans, while the
        // other phone falls under the first ban only.
        var second = await new ApiClient(Server.Http, first.DeviceKey).SignedUpAsync();
        await second.AddAccountAsync("second_2");
        var secondPost = await PostAsync(Server, second, "second_2");
        var sharer = await new ApiClient(Server.Http, first.DeviceKey).SignedUpAsync();
        var viewer = await Server.NewDevice().SignedUpAsync();

        Assert.Equal(HttpStatusCode.OK, (await AdminAsync(Server, HttpMethod.Post, $"v1/admin/users/{first.UserId}/ban")).Status);
        Assert.Equal(HttpStatusCode.OK, (await AdminAsync(Server, HttpMethod.Post, $"v1/admin/users/{second.UserId}/ban")).Status);
        Assert.Equal(HttpStatusCode.OK, (await AdminAsync(Server, HttpMethod.Post, $"v1/admin/posts/{moderated}/hide")).Status);
        // On a banned phone, the sharer's refresh is refused and left unspent.
        var refused = await sharer.PostAsync("v1/accounts/refresh", new { refreshToken = sharer.RefreshToken });
        Assert.Equal((HttpStatusCode.Forbidden, "banned"), (refused.Status, refused.Code));

        // The shared phone stays banned for the second account, and with it the card made on it; the moderator's
        // decision keeps the first's card hidden.
        Assert.Equal(HttpStatusCode.OK, (await AdminAsync(Server, HttpMethod.Post, $"v1/admin/users/{first.UserId}/unban")).Status);
        Assert.Empty((await FeedAsync(viewer)).Intersect([moderated, secondPost]));
        Assert.Equal("banned", (await new ApiClient(Server.Http, first.DeviceKey).SignUpAsync()).Code);
        // Only the first account's ban covered this phone, so lifting it frees the phone at once.
        Assert.Equal(HttpStatusCode.OK, (await new ApiClient(Server.Http, otherPhone.DeviceKey).SignUpAsync()).Status);

        Assert.Equal(HttpStatusCode.OK, (await AdminAsync(Server, HttpMethod.Post, $"v1/admin/users/{second.UserId}/unban")).Status);
        var feed = await FeedAsync(viewer);
        // With both bans gone the second account's card returns, while the moderator's separate
        // hide still holds the other one.
        Assert.Contains(secondPost, feed);
        Assert.DoesNotContain(moderated, feed);
        // The sharer was never banned itself, so its sign-in survives and the token refused above
        // works once the phone is free. A banned user's own token, by contrast, stays dead after
        // the unban.
        Assert.Equal(HttpStatusCode.OK, (await sharer.PostAsync("v1/accounts/refresh", new { refreshToken = sharer.RefreshToken })).Status);
    }

    /// <summary>
    /// A post can be hidden for several reasons at once. Lifting the ban must take away only its
    /// own reason, even though the ban came first and the post was already hidden when the reports
    /// arrived.
    /// </summary>
    [Fact]
    public async Task A_post_that_enough_reports_hide_stays_hidden_when_the_ban_that_hid_it_first_is_lifted()
    {
        var (bad, post) = await PosterAsync(Server, "bad_guy");
        Server.Clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(HttpStatusCode.OK, (await AdminAsync(Server, HttpMethod.Post, $"v1/admin/users/{bad.UserId}/ban")).Status);
        // Three reports from three different users are enough to hide the post by themselves, and
        // each is accepted although the ban already hides it.
        for (var i = 0; i < 3; i++)
        {
            var reporter = await Server.NewDevice().SignedUpAsync();
            Server.Clock.Advance(TimeSpan.FromMinutes(11));
            Assert.Equal(HttpStatusCode.OK, (await ReportAsync(reporter, post)).Status);
        }
        Assert.Equal(HttpStatusCode.OK, (await AdminAsync(Server, HttpMethod.Post, $"v1/admin/users/{bad.UserId}/unban")).Status);
        // The viewer is new and has reported nothing, so the post is missing for everyone and not
        // just for its reporters.
        Assert.DoesNotContain(post, await FeedAsync(await Server.NewDevice().SignedUpAsync()));
        // The moderator's restore still shows it.
        Assert.Equal(HttpStatusCode.OK, (await AdminAsync(Server, HttpMethod.Post, $"v1/admin/posts/{post}/restore")).Status);
        Assert.Contains(post, await FeedAsync(await Server.NewDevice().SignedUpAsync()));
    }

    [Fact]
    public async Task A_restore_closes_the_reports_of_a_banned_posters_card_and_leaves_it_hidden_until_the_unban()
    {
        // The banned user's card is on a second phone; someone else's card from the first is held by the ban too.
        var (bad, _) = await PosterAsync(Server, "bad_guy");
        var own = await PostAsync(Server, bad.OnAnotherDevice(), "bad_guy");
        var sharer = await new ApiClient(Server.Http, bad.DeviceKey).SignedUpAsync();
        await sharer.AddAccountAsync("sharer_s");
        var shared = await PostAsync(Server, sharer, "sharer_s");
        var reporter = await Server.NewDevice().SignedUpAsync();
        Server.Clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(HttpStatusCode.OK, (await ReportAsync(reporter, own)).Status);
        Assert.Equal(HttpStatusCode.OK, (await AdminAsync(Server, HttpMethod.Post, $"v1/admin/users/{bad.UserId}/ban")).Status);

        // The restore succeeds and closes the report, yet the post stays hidden: closing reports
        // and lifting a ban are separate decisions.
        var restored = await AdminAsync(Server, HttpMethod.Post, $"v1/admin/posts/{own}/restore");
        Assert.Equal(1, restored.Body.GetProperty("reportsClosed").GetInt32());
        // This card has no reports and belongs to a user who is not banned, but the banned phone
        // it was made on still holds it.
        Assert.Equal(HttpStatusCode.OK, (await AdminAsync(Server, HttpMethod.Post, $"v1/admin/posts/{shared}/restore")).Status);
        var viewer = await Server.NewDevice().SignedUpAsync();
        Assert.Empty((await FeedAsync(viewer)).Intersect([own, shared]));
        Assert.Empty((await AdminAsync(Server, HttpMethod.Get, "v1/admin/reports")).Body.GetProperty("posts").EnumerateArray());

        var unban = await AdminAsync(Server, HttpMethod.Post, $"v1/admin/users/{bad.UserId}/unban");
        // Both cards come back with the unban alone, without another restore.
        Assert.Equal(2, unban.Body.GetProperty("postsShown").GetInt32());
        Assert.Equal(2, (await FeedAsync(viewer)).Intersect([own, shared]).Count());
    }

    /// <summary>
    /// Reads the tables directly, as no client could see these rows once the account is gone.
    /// Reports count only those the user made, while blocks count in both directions.
    /// </summary>
    private static async Task<(int Posts, int Reports, int Blocks, int Users)> CountsAsync(TestServer server, string userId)
    {
        await using var scope = server.Services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<PalloryDbContext>();
        return (await db.Posts.CountAsync(p => p.UserId == userId), await db.Reports.CountAsync(r => r.ReporterUserId == userId),
            await db.Blocks.CountAsync(b => b.BlockerUserId == userId || b.BlockedUserId == userId), await db.Users.CountAsync(u => u.Id == userId));
    }

    [Fact]
    public async Task Deleting_an_account_deletes_its_posts_reports_and_blocks_either_way()
    {
        var (a, aPost) = await PosterAsync(Server, "alice_a");
        var (b, bPost) = await PosterAsync(Server, "bob_b");
        var (c, _) = await PosterAsync(Server, "carol_c");
        Server.Clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(HttpStatusCode.OK, (await ReportAsync(a, bPost)).Status);
        Assert.Equal(HttpStatusCode.OK, (await BlockAsync(a, bPost)).Status);
        Assert.Equal(HttpStatusCode.OK, (await BlockAsync(c, aPost)).Status);
        // One post, one report on b's post, two blocks (a blocked b, c blocked a) and the user
        // row. The counts before deletion prove that the zeros afterwards mean something.
        Assert.Equal((1, 1, 2, 1), await CountsAsync(Server, a.UserId));

        Assert.Equal(HttpStatusCode.NoContent, (await a.SendAsync(HttpMethod.Delete, "v1/accounts/me")).Status);
        Assert.Equal((0, 0, 0, 0), await CountsAsync(Server, a.UserId));
        // The block between a and b is gone by now, so it is not what keeps the post out of b's
        // feed.
        Assert.DoesNotContain(aPost, await FeedAsync(b));
        Assert.Contains(bPost, await FeedAsync(c));
    }
}

/// <summary>
/// xUnit does not run tests on an abstract class; each sealed subclass runs the whole inherited set
/// on its own database.
/// </summary>
public sealed class AdminTestsOnSqlite() : AdminTests(Provider.Sqlite);

public sealed class AdminRateLimitTests
{
    [Fact]
    public async Task A_flood_of_account_calls_from_the_moderators_address_leaves_the_admin_calls_their_own_limit()
    {
        await using var server = await TestServer.StartAsync(Provider.Sqlite, accountRequestsPerMinute: 3,
            extraSettings: new Dictionary<string, string?> { ["Admin:Key"] = AdminTests.Key });
        var device = server.NewDevice();
        // Four calls against a limit of three per minute, so the next one is certain to be over
        // it. The clock is not moved, so the limit does not recover during the test.
        for (var i = 0; i < 4; i++) await device.SignInAsync("nobody@example.com", "whatever1");
        Assert.Equal("rate-limited", (await device.SignInAsync("nobody@example.com", "whatever1")).Code);

        // Three admin calls pass although the account limit is spent, which shows separate counts.
        // They use up the admin limit, so the wrong key that follows gets 429 and not 401: the
        // limit applies before the key is judged.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await AdminTests.AdminAsync(server, HttpMethod.Get, "v1/admin/reports")).Status);
        // Guesses at the key are held to the same pace.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await AdminTests.AdminAsync(server, HttpMethod.Get, "v1/admin/reports", "wrong")).Status);
    }
}
public sealed class AdminTestsOnPostgres() : AdminTests(Provider.Postgres);

/// <summary>Fails the deletion of blocks, the last step of an account deletion before the user row.</summary>
internal sealed class FailingBlockDeletion : DbCommandInterceptor
{
    /// <summary>
    /// False at first, so the setup runs undisturbed. While it is set, every matching command
    /// fails, so a repeated attempt would fail as well.
    /// </summary>
    public volatile bool Armed;

    public override ValueTask<InterceptionResult<int>> NonQueryExecutingAsync(System.Data.Common.DbCommand command, CommandEventData eventData,
        InterceptionResult<int> result, CancellationToken cancellationToken = default)
    {
        // The optional quote lets the pattern match the table name quoted or bare, however the
        // provider writes it.
        if (Armed && System.Text.RegularExpressions.Regex.IsMatch(command.CommandText, "DELETE FROM \"?blocks\"?"))
            throw new InvalidOperationException("injected failure");
        return base.NonQueryExecutingAsync(command, eventData, result, cancellationToken);
    }
}

/// <summary>
/// The provider comes in through the theory's data, because each case has to start its server with
/// its own interceptor.
/// </summary>
public sealed class AccountDeletionFailureTests
{
    [Theory]
    [InlineData(Provider.Sqlite)]
    [InlineData(Provider.Postgres)]
    public async Task A_deletion_that_fails_in_the_middle_leaves_everything_as_it_was(Provider provider)
    {
        var failing = new FailingBlockDeletion();
        // EF Core picks up interceptors registered as IInterceptor in the application's services.
        // Registering this instance lets the test switch it on later.
        await using var server = await TestServer.StartAsync(provider,
            configureServices: s => s.AddSingleton<IInterceptor>(failing));
        var (a, aPost) = await PosterAsync(server, "alice_a");
        var (b, bPost) = await PosterAsync(server, "bob_b");
        Assert.Equal(HttpStatusCode.OK, (await BlockAsync(b, aPost)).Status);
        var before = await server.CountAccountDocumentsAsync(a.UserId);

        // Armed only around the deletion, so that the checks afterwards run on a working server.
        failing.Armed = true;
        var r = await a.SendAsync(HttpMethod.Delete, "v1/accounts/me");
        Assert.Equal(HttpStatusCode.InternalServerError, r.Status);
        failing.Armed = false;
        // A real fault is logged once, by the exception handler, with its request.
        var error = Assert.Single(server.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
        Assert.Contains("DELETE /v1/accounts/me", error, StringComparison.Ordinal);

        // The steps before the blocks had already run when the failure came, so an unchanged count
        // shows that they were rolled back with it.
        Assert.Equal(before, await server.CountAccountDocumentsAsync(a.UserId));
        // The query is made with the user's own token, so it shows both that the post is still
        // there and that the sign-in still works.
        Assert.Single(await a.DocumentsAsync("users", ApiClient.Query([ApiClient.Eq("UserId", a.UserId)])));
        // The post still exists, as just shown, so b's feed lacks it because b's block survived
        // too.
        Assert.DoesNotContain(aPost, await FeedAsync(b));
        Assert.Equal(HttpStatusCode.OK, (await server.NewDevice().SignInAsync(a.Email, "secret12")).Status);
        _ = bPost;
    }
}
