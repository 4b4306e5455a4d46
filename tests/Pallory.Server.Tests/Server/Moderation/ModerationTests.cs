using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Pallory.Server.Data;
using Pallory.Server.Documents;
using Pallory.Server.Tests.Server.Infrastructure;
using static Pallory.Server.Tests.Server.Infrastructure.ApiClient;
using static Pallory.Server.Tests.Server.Moderation.ModerationTests;

namespace Pallory.Server.Tests.Server.Moderation;

/// <summary>Reports, blocks and the feed they filter, through raw HTTP on both databases.</summary>
public abstract class ModerationTests(Provider provider) : ServerTestBase(provider)
{
    internal static readonly object FeedQuery = Query(orderBy: "PubliShedTime", limit: 100);

    internal static async Task<List<string>> FeedAsync(ApiClient a) =>
        (await a.DocumentsAsync("users", FeedQuery)).Select(d => d.GetProperty("id").GetString()!).ToList();

    /// <summary>A user with an account document and one post in the feed, the clock moved past the posting interval.</summary>
    internal static async Task<(ApiClient User, string PostId)> PosterAsync(TestServer server, string name = "snappy")
    {
        var a = await server.NewDevice().SignedUpAsync();
        await a.AddAccountAsync(name);
        var id = await PostAsync(server, a, name);
        return (a, id);
    }

    internal static async Task<string> PostAsync(TestServer server, ApiClient a, string name = "snappy")
    {
        var r = await a.AddAsync("users", a.Post(publishedTime: server.Clock.GetUtcNow().UtcDateTime.ToFileTimeUtc(), gender: 2, name: name));
        Assert.True(r.Status == HttpStatusCode.Created, r.Raw);
        server.Clock.Advance(TimeSpan.FromSeconds(56));
        return r.Body.GetProperty("id").GetString()!;
    }

    internal static Task<ApiResult> ReportAsync(ApiClient a, string postId, string reason = "spam") =>
        a.PostAsync("v1/reports", new { postId, reason });

    internal static Task<ApiResult> BlockAsync(ApiClient a, string postId) => a.PostAsync("v1/blocks", new { postId });

    /// <summary>Users old enough to report (the default minimum age is ten minutes of server time).</summary>
    private async Task<ApiClient[]> ReportersAsync(int count)
    {
        var users = await Task.WhenAll(Enumerable.Range(0, count).Select(_ => NewUserAsync()));
        Server.Clock.Advance(TimeSpan.FromMinutes(11));
        return users;
    }

    private async Task SeedAsync(int posts) =>
        await Server.Services.GetRequiredService<DocumentStore>().SeedPostsIfEmptyAsync(DemoPosts.Create(posts, Server.Clock.GetUtcNow()));

    [Fact]
    public async Task A_report_hides_the_card_for_its_reporter_and_a_repeat_or_a_parallel_burst_stores_one_report()
    {
        var (_, post) = await PosterAsync(Server);
        var (b, other) = (await ReportersAsync(2)) is var r ? (r[0], r[1]) : default;

        var burst = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => ReportAsync(b, post)));
        Assert.All(burst, x => Assert.True(x.Status == HttpStatusCode.OK, x.Raw));
        Assert.Equal(HttpStatusCode.OK, (await ReportAsync(b, post, "harassment")).Status);
        Assert.Equal(HttpStatusCode.OK, (await ReportAsync(b.OnAnotherDevice(), post)).Status);

        await using (var scope = Server.Services.CreateAsyncScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<PalloryDbContext>();
            var stored = db.Reports.Where(x => x.PostId == post).ToList();
            var report = Assert.Single(stored);
            Assert.Equal((b.UserId, b.DeviceId, "spam"), (report.ReporterUserId, report.ReporterDeviceId, report.Reason));
        }
        Assert.DoesNotContain(post, await FeedAsync(b));
        Assert.Contains(post, await FeedAsync(other));
    }

    [Fact]
    public async Task The_third_distinct_reporter_hides_the_post_for_everyone_and_the_feed_still_shows_100()
    {
        await SeedAsync(104);
        // Two accounts on one phone count as one reporter.
        var firstPhone = Server.NewDevice();
        var sameDevice = new ApiClient(Server.Http, firstPhone.DeviceKey);
        await sameDevice.SignedUpAsync();
        await firstPhone.SignedUpAsync();
        var reporters = (await ReportersAsync(3)).Prepend(firstPhone).ToArray();
        var viewer = reporters[3];
        var feed = await FeedAsync(viewer);
        Assert.Equal(100, feed.Count);
        var target = feed[0];

        foreach (var r in new[] { reporters[0], sameDevice, reporters[1] })
        {
            var answer = await ReportAsync(r, target);
            Assert.False(answer.Body.GetProperty("hidden").GetBoolean(), answer.Raw);
        }
        Assert.Contains(target, await FeedAsync(viewer));

        var third = await ReportAsync(reporters[2], target, "under-18");
        Assert.True(third.Body.GetProperty("hidden").GetBoolean(), third.Raw);
        var after = await FeedAsync(viewer);
        Assert.DoesNotContain(target, after);
        Assert.Equal(100, after.Count);
        Assert.Equal(feed.Skip(1).Take(99), after.Take(99));
        // Also queries that bypass the cached feed leave it out.
        var byGender = await viewer.DocumentsAsync("users", Query([Eq("GenderType", 1)], "PubliShedTime", 100));
        Assert.DoesNotContain(target, byGender.Select(d => d.GetProperty("id").GetString()));
    }

    public static TheoryData<string, string, HttpStatusCode, string> RefusedReports => new()
    {
        { "own post from another device", "spam", HttpStatusCode.Forbidden, "own-post" },
        { "another account's post on this device", "spam", HttpStatusCode.Forbidden, "own-post" },
        { "missing post", "spam", HttpStatusCode.NotFound, "not-found" },
        { "odd post id", "spam", HttpStatusCode.NotFound, "not-found" },
        { "post id with NUL", "spam", HttpStatusCode.BadRequest, "invalid-request" },
        { "too young", "spam", HttpStatusCode.Forbidden, "account-too-young" },
        { "unknown reason", "ＳＰＡＭ", HttpStatusCode.BadRequest, "invalid-reason" },
    };

    [Theory]
    [MemberData(nameof(RefusedReports))]
    public async Task Reports_are_refused_with_a_clear_code_and_store_nothing(string situation, string reason, HttpStatusCode status, string code)
    {
        var (poster, post) = await PosterAsync(Server);
        var stranger = await NewUserAsync();
        if (situation != "too young") Server.Clock.Advance(TimeSpan.FromMinutes(11));
        var (reporter, target) = situation switch
        {
            "own post from another device" => (poster.OnAnotherDevice(), post),
            "another account's post on this device" => (await new ApiClient(Server.Http, poster.DeviceKey).SignedUpAsync(), post),
            "missing post" => (stranger, "AAAAAAAAAAAAAAAAAAAAAAAA"),
            "odd post id" => (stranger, "../users/" + post),
            "post id with NUL" => (stranger, post + "\u0000"),
            _ => (stranger, post),
        };
        if (situation == "another account's post on this device") Server.Clock.Advance(TimeSpan.FromMinutes(11));
        var r = await ReportAsync(reporter, target, reason);
        Assert.Equal((status, code), (r.Status, r.Code));
        await using var scope = Server.Services.CreateAsyncScope();
        Assert.Empty(scope.ServiceProvider.GetRequiredService<PalloryDbContext>().Reports.ToList());
    }

    public static TheoryData<string> MalformedBodies =>
    [
        "{}", "{\"postId\":1,\"reason\":\"spam\"}", "{\"postId\":\"x\",\"reason\":\"spam\",\"extra\":1}",
        "{\"postId\":\"x\",\"postId\":\"y\",\"reason\":\"spam\"}", "[]", "not json", "{\"postId\":null,\"reason\":\"spam\"}",
    ];

    [Theory]
    [MemberData(nameof(MalformedBodies))]
    public async Task Malformed_report_and_block_bodies_are_a_400(string body)
    {
        var a = await NewUserAsync();
        foreach (var path in new[] { "v1/reports", "v1/blocks" })
        {
            var r = await a.SendAsync(HttpMethod.Post, path, body);
            Assert.True(r.Status == HttpStatusCode.BadRequest, path + " " + r.Raw);
            Assert.Equal("invalid-request", r.Code);
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await a.SendAsync(HttpMethod.Post, "v1/reports", body, withToken: false)).Status);
    }

    [Fact]
    public async Task A_block_hides_both_people_from_each_other_by_user_and_device_and_unblocking_shows_them_again()
    {
        var (a, aPost) = await PosterAsync(Server, "alice_a");
        var (b, bPost) = await PosterAsync(Server, "bob_b");
        var (c, cPost) = await PosterAsync(Server, "carol_c");

        var block = await BlockAsync(b, aPost);
        Assert.True(block.Status == HttpStatusCode.OK, block.Raw);
        Assert.Equal("alice_a", block.Body.GetProperty("name").GetString());
        var blockId = block.Body.GetProperty("id").GetString()!;
        // A repeat answers the same block.
        Assert.Equal(blockId, (await BlockAsync(b, aPost)).Body.GetProperty("id").GetString());

        Assert.Equal([cPost], (await FeedAsync(b)).Intersect([aPost, cPost]));
        Assert.Equal([cPost], (await FeedAsync(a)).Intersect([bPost, cPost]));
        Assert.Contains(bPost, await FeedAsync(c));
        // Own-user queries, which the app uses for its own last post, are not touched.
        Assert.Single(await a.DocumentsAsync("users", Query([Eq("UserId", a.UserId)])));
        // A modified client asking for the blocked person by name, user or device, past the cached feed, gets nothing.
        foreach (var (viewer, other, post, name) in new[] { (b, a, aPost, "alice_a"), (a, b, bPost, "bob_b") })
            foreach (var filter in new[] { Eq("UserId", other.UserId), Eq("DeviceId", other.DeviceId), Eq("SnapchatName", name) })
                Assert.DoesNotContain(post, (await viewer.DocumentsAsync("users", Query([filter], "PubliShedTime", 10)))
                    .Select(d => d.GetProperty("id").GetString()));

        var list = await b.SendAsync(HttpMethod.Get, "v1/blocks");
        var entry = Assert.Single(list.Body.GetProperty("blocks").EnumerateArray());
        Assert.Equal((blockId, "alice_a"), (entry.GetProperty("id").GetString(), entry.GetProperty("name").GetString()));
        Assert.Empty((await a.SendAsync(HttpMethod.Get, "v1/blocks")).Body.GetProperty("blocks").EnumerateArray());

        // Someone else's block id or an odd one changes nothing.
        Assert.Equal(HttpStatusCode.NoContent, (await a.SendAsync(HttpMethod.Delete, "v1/blocks/" + blockId)).Status);
        Assert.DoesNotContain(bPost, await FeedAsync(a));
        Assert.Equal(HttpStatusCode.NotFound, (await b.SendAsync(HttpMethod.Delete, "v1/blocks/%2e%2e%2fx")).Status);

        // Another account on A's phone, posting after the block, replaces A's card there and is blocked with it,
        // because the device is.
        var aPhone = await new ApiClient(Server.Http, a.DeviceKey).SignedUpAsync();
        await aPhone.AddAccountAsync("phone_p");
        var phonePost = await PostAsync(Server, aPhone, "phone_p");
        Assert.DoesNotContain(phonePost, await FeedAsync(b));
        Assert.Contains(phonePost, await FeedAsync(c));

        Assert.Equal(HttpStatusCode.NoContent, (await b.SendAsync(HttpMethod.Delete, "v1/blocks/" + blockId)).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await b.SendAsync(HttpMethod.Delete, "v1/blocks/" + blockId)).Status);
        Assert.Contains(phonePost, await FeedAsync(b));
        Assert.Contains(bPost, await FeedAsync(a));
        Assert.Empty((await b.SendAsync(HttpMethod.Get, "v1/blocks")).Body.GetProperty("blocks").EnumerateArray());
    }

    [Fact]
    public async Task A_burst_of_blocks_of_one_person_makes_one_block_and_answers_it_to_every_request()
    {
        // A double click, or a modified client sending the block again and again.
        var (_, card) = await PosterAsync(Server, "alice_a");
        var b = await NewUserAsync();

        var burst = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => BlockAsync(b, card)));
        Assert.All(burst, r => Assert.True(r.Status == HttpStatusCode.OK, r.Raw));
        var stored = Assert.Single((await b.SendAsync(HttpMethod.Get, "v1/blocks")).Body.GetProperty("blocks").EnumerateArray());
        Assert.All(burst, r => Assert.Equal(stored.GetProperty("id").GetString(), r.Body.GetProperty("id").GetString()));
        Assert.DoesNotContain(card, await FeedAsync(b));
    }

    [Theory]
    [InlineData("own")]
    [InlineData("own on another device")]
    [InlineData("missing")]
    public async Task Blocks_of_oneself_or_of_nothing_are_refused(string what)
    {
        var (a, post) = await PosterAsync(Server);
        var (caller, target, code) = what switch
        {
            "own" => (a, post, "own-post"),
            "own on another device" => (a.OnAnotherDevice(), post, "own-post"),
            _ => (a, "AAAAAAAAAAAAAAAAAAAAAAAA", "not-found"),
        };
        var r = await BlockAsync(caller, target);
        Assert.Equal(code, r.Code);
        Assert.Empty((await a.SendAsync(HttpMethod.Get, "v1/blocks")).Body.GetProperty("blocks").EnumerateArray());
    }

    [Fact]
    public async Task A_caller_without_blocks_and_a_caller_with_blocks_are_both_served_from_memory()
    {
        await SeedAsync(150);
        var (a, aPost) = await PosterAsync(Server);
        var plain = await NewUserAsync();
        var blocker = await NewUserAsync();
        Assert.Equal(HttpStatusCode.OK, (await BlockAsync(blocker, aPost)).Status);
        // On PostgreSQL the feed is cached, and known users kept, only once the change listener is connected;
        // its connecting clears both, so it must happen before the warm-up.
        var cache = Server.Services.GetRequiredService<FeedCache>();
        for (var i = 0; i < 400 && !cache.Enabled; i++) await Task.Delay(25);
        Assert.True(cache.Enabled);
        // Warm: the cached feed and the known users. The notifications of the seed, the post and the block
        // arrive on their own time and each may drop the cache once more, so warm until a round opens nothing.
        var db = Server.Services.GetRequiredService<Db>();
        long before;
        var settled = false;
        for (var i = 0; i < 40 && !settled; i++)
        {
            before = db.ConnectionsOpened;
            await FeedAsync(plain);
            await FeedAsync(blocker);
            settled = db.ConnectionsOpened == before;
            if (!settled) await Task.Delay(50);
        }
        Assert.True(settled);
        before = db.ConnectionsOpened;
        for (var i = 0; i < 5; i++)
        {
            Assert.Contains(aPost, await FeedAsync(plain));
            var filtered = await FeedAsync(blocker);
            Assert.DoesNotContain(aPost, filtered);
            Assert.Equal(100, filtered.Count);
        }
        Assert.Equal(before, db.ConnectionsOpened);
    }

    [Fact]
    public async Task Without_an_admin_key_the_admin_endpoints_do_not_exist()
    {
        foreach (var key in new[] { null, "", "anything-at-all-0123456789" })
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, "v1/admin/reports");
            if (key is not null) req.Headers.TryAddWithoutValidation("X-Admin-Key", key);
            using var resp = await Server.Http.SendAsync(req);
            Assert.Equal(HttpStatusCode.NotFound, resp.StatusCode);
        }
    }

    [Fact]
    public async Task Blocks_and_reports_outlive_a_restart()
    {
        Server.KeepFolder = true;
        var (a, aPost) = await PosterAsync(Server, "alice_a");
        var b = await NewUserAsync();
        Assert.Equal(HttpStatusCode.OK, (await BlockAsync(b, aPost)).Status);
        var (_, cPost) = await PosterAsync(Server, "carol_c");
        Server.Clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(HttpStatusCode.OK, (await ReportAsync(b, cPost)).Status);
        await Server.DisposeAsync();

        await using var again = await TestServer.StartAsync(Provider, sharedDatabase: Server.Database, clock: Server.Clock, folder: Server.Folder);
        var b2 = new ApiClient(again.Http, b.DeviceKey) { AccessToken = b.AccessToken };
        var a2 = new ApiClient(again.Http, a.DeviceKey) { AccessToken = a.AccessToken };
        var feedOfB = await FeedAsync(b2);
        Assert.DoesNotContain(aPost, feedOfB);
        Assert.DoesNotContain(cPost, feedOfB);
        Assert.Contains(cPost, await FeedAsync(a2));
        Assert.Single((await b2.SendAsync(HttpMethod.Get, "v1/blocks")).Body.GetProperty("blocks").EnumerateArray());
        again.KeepFolder = false;
    }
}

public sealed class ModerationTestsOnSqlite() : ModerationTests(Provider.Sqlite);
public sealed class ModerationTestsOnPostgres() : ModerationTests(Provider.Postgres);

/// <summary>Two servers on one PostgreSQL database: a block or report through one filters the feed the other serves.</summary>
public sealed class ModerationAcrossServersTests
{
    [Fact]
    public async Task A_block_and_a_hide_through_one_server_reach_the_feed_of_another()
    {
        await using var first = await TestServer.StartAsync(Provider.Postgres, onLoopback: true);
        await using var second = await TestServer.StartAsync(Provider.Postgres, sharedDatabase: first.Database, onLoopback: true,
            clock: first.Clock, extraSettings: new Dictionary<string, string?> { ["Moderation:HideAfterReports"] = "1" });
        var cache = second.Services.GetRequiredService<FeedCache>();
        for (var i = 0; i < 400 && !cache.Enabled; i++) await Task.Delay(25);
        Assert.True(cache.Enabled);

        var (a, aPost) = await PosterAsync(first, "alice_a");
        var (_, cPost) = await PosterAsync(first, "carol_c");
        var (b, bPost) = await PosterAsync(first, "bob_b");
        var bOnSecond = new ApiClient(second.Http, b.DeviceKey) { AccessToken = b.AccessToken };
        var aOnSecond = new ApiClient(second.Http, a.DeviceKey) { AccessToken = a.AccessToken };
        Assert.Contains(aPost, await FeedAsync(bOnSecond));

        Assert.Equal(HttpStatusCode.OK, (await BlockAsync(b, aPost)).Status);
        async Task<bool> Eventually(Func<Task<bool>> condition)
        {
            for (var i = 0; i < 400; i++)
            {
                if (await condition()) return true;
                await Task.Delay(25);
            }
            return false;
        }
        Assert.True(await Eventually(async () => !(await FeedAsync(bOnSecond)).Contains(aPost)), "the block did not reach the other server");
        Assert.True(await Eventually(async () => !(await FeedAsync(aOnSecond)).Contains(bPost)));

        // One report hides on the second server (its threshold is 1); the first server's cached feed follows.
        first.Clock.Advance(TimeSpan.FromMinutes(11));
        Assert.True((await ReportAsync(aOnSecond, cPost)).Body.GetProperty("hidden").GetBoolean());
        var viewer = await first.NewDevice().SignedUpAsync();
        Assert.True(await Eventually(async () => !(await FeedAsync(viewer)).Contains(cPost)), "the hide did not reach the other server");
    }

    [Fact]
    public async Task A_post_or_a_refresh_on_another_server_while_a_ban_is_being_made_cannot_outlive_the_ban()
    {
        var admin = new Dictionary<string, string?> { ["Admin:Key"] = AdminTests.Key };
        await using var first = await TestServer.StartAsync(Provider.Postgres, onLoopback: true, extraSettings: admin);
        await using var second = await TestServer.StartAsync(Provider.Postgres, sharedDatabase: first.Database, onLoopback: true, clock: first.Clock);
        var banned = await first.NewDevice().SignedUpAsync();
        await banned.AddAccountAsync();
        var heldToken = banned.RefreshToken!;
        var onSecond = new ApiClient(second.Http, banned.DeviceKey);
        Assert.Equal(HttpStatusCode.OK, (await onSecond.SignInAsync(banned.Email, "secret12")).Status);

        // The ban is held after it hid the user's posts and before it ends the refresh tokens, by a row lock on the
        // first sign-in's token, and the post and the refresh arrive at the other server meanwhile.
        var db = first.Services.GetRequiredService<Db>();
        await using var holder = await db.OpenAsync();
        await using var hold = await holder.BeginTransactionAsync();
        await using (var lockRow = Db.Command(holder, hold, "SELECT 1 FROM \"refresh_tokens\" WHERE \"TokenHash\" = @h FOR UPDATE"))
        {
            Db.Add(lockRow, "@h", Accounts.TokenService.Hash(heldToken));
            Assert.NotNull(await lockRow.ExecuteScalarAsync());
        }
        var ban = AdminTests.AdminAsync(first, HttpMethod.Post, $"v1/admin/users/{banned.UserId}/ban");
        Assert.True(await WaitersAsync(db, 1), "the ban never reached the held token");
        var post = onSecond.AddAsync("users", onSecond.Post(publishedTime: first.Clock.GetUtcNow().UtcDateTime.ToFileTimeUtc()));
        var refresh = onSecond.PostAsync("v1/accounts/refresh", new { refreshToken = onSecond.RefreshToken });
        var signIn = new ApiClient(second.Http, banned.DeviceKey).SignInAsync(banned.Email, "secret12");
        Assert.True(await WaitersAsync(db, 1, post, refresh, signIn), "the post, the refresh and the sign-in neither ended nor waited");
        await hold.RollbackAsync();

        Assert.Equal(HttpStatusCode.OK, (await ban).Status);
        var posted = await post;
        if (posted.Status == HttpStatusCode.Created)
        {
            await using var c = await db.OpenAsync();
            await using var shown = Db.Command(c, null, "SELECT COUNT(*) FROM \"hidden_posts\" WHERE \"PostId\" = @p");
            Db.Add(shown, "@p", posted.Body.GetProperty("id").GetString());
            Assert.True(Convert.ToInt32(await shown.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) == 1,
                "a post made while the ban was being made is in every feed");
        }
        else
        {
            Assert.Equal("banned", posted.Code);
        }
        // Refused for the ban, as every refresh after it is, not as a token that was never valid.
        var sessions = new[] { await refresh, await signIn };
        Assert.All(sessions, s => Assert.True(s.Status == HttpStatusCode.OK || s.Code == "banned", s.Raw));
        // A token handed out while the ban was being made ends with it like every other: after the unban, the user signs
        // in again.
        Assert.Equal(HttpStatusCode.OK, (await AdminTests.AdminAsync(first, HttpMethod.Post, $"v1/admin/users/{banned.UserId}/unban")).Status);
        foreach (var session in sessions.Where(s => s.Status == HttpStatusCode.OK))
        {
            var again = await onSecond.PostAsync("v1/accounts/refresh", new { refreshToken = session.Body.GetProperty("refreshToken").GetString() });
            Assert.Equal(HttpStatusCode.Unauthorized, again.Status);
        }
    }

    [Fact]
    public async Task A_hide_or_a_restore_of_a_post_on_another_server_while_its_user_is_banned_leaves_it_hidden()
    {
        var (first, second) = await ModeratedServersAsync();
        await using var firstScope = first;
        await using var secondScope = second;
        var db = first.Services.GetRequiredService<Db>();
        Task<bool> HiddenAsync(string post) => IsHiddenAsync(db, post);

        // A post hidden by its last report on another server just as the ban hides it too: the ban waits for that hide,
        // then finds the post hidden already.
        var (reported, reportedPost) = await PosterAsync(first, "reported");
        await using (var holder = await db.OpenAsync())
        await using (var hold = await holder.BeginTransactionAsync())
        {
            await using (var hide = Db.Command(holder, hold,
                "INSERT INTO \"hidden_posts\" (\"PostId\", \"Cause\", \"HiddenUnixMs\") VALUES (@p, 'reports', 0)"))
            {
                Db.Add(hide, "@p", reportedPost);
                await hide.ExecuteNonQueryAsync();
            }
            var ban = AdminTests.AdminAsync(first, HttpMethod.Post, $"v1/admin/users/{reported.UserId}/ban");
            Assert.True(await WaitersAsync(db, 0, ban), "the ban neither ended nor waited");
            await hold.CommitAsync();
            var banned = await ban;
            Assert.True(banned.Status == HttpStatusCode.OK, banned.Raw);
        }
        Assert.True(await HiddenAsync(reportedPost));

        // A moderator's restore on another server while the ban is being made (held after it left the hidden post to
        // the moderator's hide, before it commits): the ban keeps the post hidden.
        var (restored, restoredPost) = await PosterAsync(first, "restored");
        Assert.Equal(HttpStatusCode.OK, (await AdminTests.AdminAsync(first, HttpMethod.Post, $"v1/admin/posts/{restoredPost}/hide")).Status);
        await BanWhileAsync(first, restored, second, $"v1/admin/posts/{restoredPost}/restore");
        Assert.True(await HiddenAsync(restoredPost), "a post of a banned user was shown again");
    }

    /// <summary>
    /// Two moderators at once: one bans the user who posted a card from a phone another banned user registered on, while
    /// the other lifts that earlier ban. The unban could not yet see the new ban and freed the phone and the card, while
    /// the new ban had left both to the earlier one: the banned user's card was back in every feed.
    /// </summary>
    [Fact]
    public async Task An_unban_on_another_server_while_a_ban_of_a_user_of_the_same_phone_is_made_leaves_the_phone_and_the_card_banned()
    {
        var (first, second) = await ModeratedServersAsync();
        await using var firstScope = first;
        await using var secondScope = second;
        var owner = await first.NewDevice().SignedUpAsync();
        await owner.AddAccountAsync("owner_o");
        var poster = await first.NewDevice().SignedUpAsync();
        await poster.AddAccountAsync("poster_p");
        var card = poster.Post(publishedTime: first.Clock.GetUtcNow().UtcDateTime.ToFileTimeUtc(), name: "poster_p");
        card["DeviceId"] = owner.DeviceId;
        var posted = await poster.SendAsync(HttpMethod.Post, "v1/collections/users/documents",
            new System.Text.Json.Nodes.JsonObject { ["fields"] = card }.ToJsonString(), deviceKey: owner.DeviceKey);
        Assert.True(posted.Status == HttpStatusCode.Created, posted.Raw);
        var post = posted.Body.GetProperty("id").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await AdminTests.AdminAsync(first, HttpMethod.Post, $"v1/admin/users/{owner.UserId}/ban")).Status);

        // The poster's ban is held after it met the phone's and the card's rows of the owner's ban, before it commits.
        await BanWhileAsync(first, poster, second, $"v1/admin/users/{owner.UserId}/unban");

        Assert.True(await IsHiddenAsync(first.Services.GetRequiredService<Db>(), post), "the banned poster's card is in every feed");
        Assert.Equal("banned", (await new ApiClient(first.Http, owner.DeviceKey).SignUpAsync()).Code);
    }

    /// <summary>
    /// A moderator hides a banned user's card on one server, or its last report comes, while another server lifts the ban.
    /// The hide found the card hidden by the ban and meant to make it its own, the report found it hidden and left it so;
    /// the unban, which had counted the reports before that one, took the hidden row away: the card was shown, and the
    /// hide answered that it was hidden.
    /// </summary>
    [Theory]
    [InlineData("hide")]
    [InlineData("last report")]
    public async Task A_hide_or_a_last_report_on_another_server_while_the_ban_that_hid_the_card_is_lifted_keeps_the_card_hidden(string what)
    {
        var (first, second) = await ModeratedServersAsync();
        await using var firstScope = first;
        await using var secondScope = second;
        var (user, post) = await PosterAsync(first, "banned_b");
        var reporters = new List<ApiClient>();
        for (var i = 0; i < 3; i++) reporters.Add(await first.NewDevice().SignedUpAsync());
        first.Clock.Advance(TimeSpan.FromMinutes(11));
        foreach (var r in reporters.Take(2)) Assert.Equal(HttpStatusCode.OK, (await ReportAsync(r, post)).Status);
        Assert.Equal(HttpStatusCode.OK, (await AdminTests.AdminAsync(first, HttpMethod.Post, $"v1/admin/users/{user.UserId}/ban")).Status);

        // The card's hidden row is held, so the unban waits where it would take it away, and the hide or the report that
        // reaches the threshold comes meanwhile, each finding the card hidden already.
        var db = first.Services.GetRequiredService<Db>();
        Task<ApiResult> unban, hide;
        await using (var holder = await db.OpenAsync())
        await using (var hold = await holder.BeginTransactionAsync())
        {
            await using (var lockRow = Db.Command(holder, hold, "SELECT 1 FROM \"hidden_posts\" WHERE \"PostId\" = @p FOR UPDATE"))
            {
                Db.Add(lockRow, "@p", post);
                Assert.NotNull(await lockRow.ExecuteScalarAsync());
            }
            unban = AdminTests.AdminAsync(second, HttpMethod.Post, $"v1/admin/users/{user.UserId}/unban");
            Assert.True(await WaitersAsync(db, 0, unban), "the unban neither ended nor waited");
            hide = what == "hide" ? AdminTests.AdminAsync(first, HttpMethod.Post, $"v1/admin/posts/{post}/hide") : ReportAsync(reporters[2], post);
            Assert.True(await WaitersAsync(db, 0, unban, hide), $"the {what} neither ended nor waited");
            await hold.RollbackAsync();
        }
        Assert.Equal(HttpStatusCode.OK, (await unban).Status);
        var hidden = await hide;
        Assert.True(hidden.Status == HttpStatusCode.OK, hidden.Raw);
        if (what == "hide") Assert.True(hidden.Body.GetProperty("hidden").GetBoolean(), hidden.Raw);
        Assert.True(await IsHiddenAsync(db, post), "the hidden card is in every feed");
    }

    [Fact]
    public async Task A_block_or_a_report_answered_by_one_server_hides_the_card_on_another_at_once()
    {
        await using var first = await TestServer.StartAsync(Provider.Postgres, onLoopback: true);
        await using var second = await TestServer.StartAsync(Provider.Postgres, sharedDatabase: first.Database, onLoopback: true, clock: first.Clock);
        var cache = second.Services.GetRequiredService<FeedCache>();
        async Task<bool> ListeningAsync(bool listening)
        {
            for (var i = 0; i < 400 && cache.Enabled != listening; i++) await Task.Delay(25);
            return cache.Enabled == listening;
        }
        Assert.True(await ListeningAsync(true));
        var posts = new List<string>();
        for (var i = 0; i < 12; i++) posts.Add((await PosterAsync(first, "poster" + i)).PostId);
        var viewer = await first.NewDevice().SignedUpAsync();
        first.Clock.Advance(TimeSpan.FromMinutes(11));
        var onSecond = new ApiClient(second.Http, viewer.DeviceKey) { AccessToken = viewer.AccessToken };
        Assert.Equal(posts.Count, (await FeedAsync(onSecond)).Intersect(posts).Count());

        // The second server hears of the change a moment later; the viewer, who carries the answer's change number,
        // is served as if it had heard already.
        var next = 0;
        async Task ActThenReadAsync(bool block)
        {
            var post = posts[next++];
            var r = block ? await BlockAsync(viewer, post) : await ReportAsync(viewer, post);
            Assert.True(r.Status == HttpStatusCode.OK, r.Raw);
            onSecond.SeenChange = r.Change ?? onSecond.SeenChange;
            Assert.DoesNotContain(post, await FeedAsync(onSecond));
        }
        for (var i = 0; i < 3; i++)
        {
            await ActThenReadAsync(block: true);
            await ActThenReadAsync(block: false);
        }

        // The second server hears nothing while its listening connection is down: it reads the viewer's filter from the
        // database, not from what it last heard. A round in which it listened again before the read proves nothing.
        var proved = false;
        for (var round = 0; round < 5 && !proved; round++)
        {
            await using (var c = await first.Services.GetRequiredService<Db>().OpenAsync())
            await using (var cut = Db.Command(c, null,
                $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = current_database() AND query = 'LISTEN {DocumentStore.ChangeChannel}'"))
                await cut.ExecuteNonQueryAsync();
            Assert.True(await ListeningAsync(false));
            onSecond.SeenChange = null;
            await ActThenReadAsync(block: round % 2 == 0);
            proved = !cache.Enabled;
            Assert.True(await ListeningAsync(true));
        }
        Assert.True(proved, "the second server listened again before every read");
    }

    [Fact]
    public async Task Blocks_of_several_people_at_once_on_two_servers_stop_at_the_most_a_user_may_hold()
    {
        await using var first = await TestServer.StartAsync(Provider.Postgres, onLoopback: true);
        await using var second = await TestServer.StartAsync(Provider.Postgres, sharedDatabase: first.Database, onLoopback: true, clock: first.Clock);
        var targets = new List<(string UserId, string PostId)>();
        for (var i = 0; i < 4; i++)
        {
            var (poster, post) = await PosterAsync(first, "target" + i);
            targets.Add((poster.UserId, post));
        }
        var blocker = await first.NewDevice().SignedUpAsync();
        var onSecond = new ApiClient(second.Http, blocker.DeviceKey) { AccessToken = blocker.AccessToken };
        var room = 2;
        var db = first.Services.GetRequiredService<Db>();
        await using (var c = await db.OpenAsync())
        await using (var fill = Db.Command(c, null,
            "INSERT INTO \"blocks\" (\"Id\", \"BlockerUserId\", \"BlockerDeviceId\", \"BlockedUserId\", \"BlockedName\", \"CreatedUnixMs\") " +
            "SELECT 'filler' || g, @u, @d, 'someone' || g, 'someone', 0 FROM generate_series(1, @n) g"))
        {
            Db.Add(fill, "@u", blocker.UserId);
            Db.Add(fill, "@d", blocker.DeviceId);
            Db.Add(fill, "@n", global::Pallory.Server.Moderation.BlocksRules.MaxBlocksPerUser - room);
            await fill.ExecuteNonQueryAsync();
        }

        // Each block is held at its insert, after it counted the blocker's blocks, by a block of the same pair that is
        // not committed yet; when they go on, they may not all have counted the same blocks.
        await using var holder = await db.OpenAsync();
        await using var hold = await holder.BeginTransactionAsync();
        foreach (var (target, _) in targets)
        {
            await using var pair = Db.Command(holder, hold,
                "INSERT INTO \"blocks\" (\"Id\", \"BlockerUserId\", \"BlockerDeviceId\", \"BlockedUserId\", \"BlockedName\", \"CreatedUnixMs\") " +
                "VALUES (@id, @u, @d, @b, 'held', 0)");
            Db.Add(pair, "@id", "held-" + target);
            Db.Add(pair, "@u", blocker.UserId);
            Db.Add(pair, "@d", blocker.DeviceId);
            Db.Add(pair, "@b", target);
            await pair.ExecuteNonQueryAsync();
        }
        var blocks = targets.Select((t, i) => BlockAsync(i % 2 == 0 ? blocker : onSecond, t.PostId)).ToArray();
        Assert.True(await WaitersAsync(db, 0, blocks), "the blocks neither ended nor waited");
        await hold.RollbackAsync();

        var answers = await Task.WhenAll(blocks);
        Assert.All(answers, a => Assert.True(a.Status == HttpStatusCode.OK || a.Code == "too-many-blocks", a.Raw));
        Assert.Equal(room, answers.Count(a => a.Status == HttpStatusCode.OK));
        await using var count = await db.OpenAsync();
        await using var held = Db.Command(count, null, "SELECT COUNT(*) FROM \"blocks\" WHERE \"BlockerUserId\" = @u");
        Db.Add(held, "@u", blocker.UserId);
        Assert.Equal(global::Pallory.Server.Moderation.BlocksRules.MaxBlocksPerUser, Convert.ToInt32(await held.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// True once the requests still running, beyond <paramref name="held"/> others, all wait for a lock in the database
    /// (or none is left running); bounded in time.
    /// </summary>
    /// <summary>Two servers on one PostgreSQL database, both with the admin endpoints.</summary>
    private static async Task<(TestServer First, TestServer Second)> ModeratedServersAsync()
    {
        var admin = new Dictionary<string, string?> { ["Admin:Key"] = AdminTests.Key };
        var first = await TestServer.StartAsync(Provider.Postgres, onLoopback: true, extraSettings: admin);
        try
        {
            return (first, await TestServer.StartAsync(Provider.Postgres, sharedDatabase: first.Database, onLoopback: true, clock: first.Clock, extraSettings: admin));
        }
        catch
        {
            await first.DisposeAsync();
            throw;
        }
    }

    private static async Task<bool> IsHiddenAsync(Db db, string post)
    {
        await using var c = await db.OpenAsync();
        await using var cmd = Db.Command(c, null, "SELECT COUNT(*) FROM \"hidden_posts\" WHERE \"PostId\" = @p");
        Db.Add(cmd, "@p", post);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) == 1;
    }

    /// <summary>
    /// Bans the user through the first server, held after it hid the user's posts and before it ends its refresh tokens
    /// (a row lock on the user's token), while another admin call runs on the second; then lets the ban go on.
    /// </summary>
    private static async Task BanWhileAsync(TestServer first, ApiClient user, TestServer second, string otherCall)
    {
        var db = first.Services.GetRequiredService<Db>();
        await using var holder = await db.OpenAsync();
        await using var hold = await holder.BeginTransactionAsync();
        await using (var lockRow = Db.Command(holder, hold, "SELECT 1 FROM \"refresh_tokens\" WHERE \"TokenHash\" = @h FOR UPDATE"))
        {
            Db.Add(lockRow, "@h", Accounts.TokenService.Hash(user.RefreshToken!));
            Assert.NotNull(await lockRow.ExecuteScalarAsync());
        }
        var ban = AdminTests.AdminAsync(first, HttpMethod.Post, $"v1/admin/users/{user.UserId}/ban");
        Assert.True(await WaitersAsync(db, 1), "the ban never reached the held token");
        var other = AdminTests.AdminAsync(second, HttpMethod.Post, otherCall);
        Assert.True(await WaitersAsync(db, 1, other), otherCall + " neither ended nor waited");
        await hold.RollbackAsync();
        Assert.Equal(HttpStatusCode.OK, (await ban).Status);
        var answered = await other;
        Assert.True(answered.Status == HttpStatusCode.OK, answered.Raw);
    }

    private static async Task<bool> WaitersAsync(Db db, int held, params Task[] requests)
    {
        await using var c = await db.OpenAsync();
        for (var i = 0; i < 1200; i++)
        {
            var running = requests.Count(r => !r.IsCompleted);
            await using var cmd = Db.Command(c, null,
                "SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock'");
            if (Convert.ToInt32(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture) >= held + running) return true;
            await Task.Delay(25);
        }
        return false;
    }
}

/// <summary>When armed, ends a sign-up's request, as a client that hangs up does, the moment its user row is stored.</summary>
internal sealed class HangUpAfterUserInsert : Microsoft.EntityFrameworkCore.Diagnostics.DbCommandInterceptor
{
    public volatile bool Armed;
    public Microsoft.AspNetCore.Http.IHttpContextAccessor? Http;

    public override ValueTask<int> NonQueryExecutedAsync(System.Data.Common.DbCommand command, Microsoft.EntityFrameworkCore.Diagnostics.CommandExecutedEventData eventData,
        int result, CancellationToken cancellationToken = default)
    {
        HangUpAfter(command);
        return base.NonQueryExecutedAsync(command, eventData, result, cancellationToken);
    }

    public override ValueTask<System.Data.Common.DbDataReader> ReaderExecutedAsync(System.Data.Common.DbCommand command,
        Microsoft.EntityFrameworkCore.Diagnostics.CommandExecutedEventData eventData, System.Data.Common.DbDataReader result, CancellationToken cancellationToken = default)
    {
        HangUpAfter(command);
        return base.ReaderExecutedAsync(command, eventData, result, cancellationToken);
    }

    private void HangUpAfter(System.Data.Common.DbCommand command)
    {
        if (Armed && command.CommandText.Contains("INSERT INTO \"AspNetUsers\"", StringComparison.Ordinal)) Http?.HttpContext?.Abort();
    }
}

public sealed class AbandonedSignUpTests
{
    [Theory]
    [InlineData(Provider.Sqlite)]
    [InlineData(Provider.Postgres)]
    public async Task An_account_whose_sign_up_was_left_before_the_answer_is_still_too_young_to_report(Provider provider)
    {
        var hangUp = new HangUpAfterUserInsert();
        await using var server = await TestServer.StartAsync(provider, configureServices: s =>
        {
            s.AddHttpContextAccessor();
            s.AddSingleton<Microsoft.EntityFrameworkCore.Diagnostics.IInterceptor>(sp =>
            {
                hangUp.Http = sp.GetRequiredService<Microsoft.AspNetCore.Http.IHttpContextAccessor>();
                return hangUp;
            });
        });
        var (_, post) = await PosterAsync(server);

        // The client hangs up while the password is hashed: the account is made, its answer never sent.
        var device = server.NewDevice();
        var email = ApiClient.NewEmail();
        hangUp.Armed = true;
        await Assert.ThrowsAnyAsync<Exception>(() => device.SignUpAsync(email));
        hangUp.Armed = false;
        Assert.Equal(HttpStatusCode.OK, (await device.SignInAsync(email, "secret12")).Status);

        Assert.Equal("account-too-young", (await ReportAsync(device, post)).Code);
        server.Clock.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(HttpStatusCode.OK, (await ReportAsync(device, post)).Status);
    }

    [Theory]
    [InlineData(Provider.Sqlite, "INSERT INTO \"user_created\"")]
    [InlineData(Provider.Postgres, "INSERT INTO user_created")]
    public async Task A_sign_up_stopped_before_it_wrote_the_creation_time_leaves_no_account_that_counts_as_old(Provider provider, string stopBefore)
    {
        var stop = new StopAtCommand(stopBefore) { Armed = false };
        await using var server = await TestServer.StartAsync(provider,
            configureServices: s => s.AddSingleton<Microsoft.EntityFrameworkCore.Diagnostics.IInterceptor>(stop));
        var (_, post) = await PosterAsync(server);
        var device = server.NewDevice();
        var email = ApiClient.NewEmail();
        stop.Armed = true;
        Assert.Equal(HttpStatusCode.InternalServerError, (await device.SignUpAsync(email)).Status);

        // Whatever the stop left, the address serves for an account, and that account is as young as any new one.
        var signIn = await device.SignInAsync(email, "secret12");
        if (signIn.Status != HttpStatusCode.OK) Assert.Equal(HttpStatusCode.OK, (await device.SignUpAsync(email)).Status);
        Assert.Equal("account-too-young", (await ReportAsync(device, post)).Code);
    }
}
