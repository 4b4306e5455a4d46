/*
 * Sends requests to a test server as several users and devices and checks which the access rules
 * let through for the users and accountsdata collections. Each client carries a user and a device;
 * OnAnotherDevice keeps the user and changes the device, so the two halves of a rule can be tried
 * separately. Refused recognises a rule's denial, as opposed to the rate limit's 429. Time passes
 * only as far as a test moves Server.Clock. The tests sit in an abstract class and run through its
 * two subclasses, once per database provider.
 */
using System.Net;
using System.Text.Json.Nodes;
using Pallory.Server.Tests.Server.Infrastructure;
using static Pallory.Server.Tests.Server.Infrastructure.ApiClient;

namespace Pallory.Server.Tests.Server;

/// <summary>Every access rule enforced over the wire, each with an attempt by another user or another device.</summary>
public abstract class AccessRulesTests(Provider provider) : ServerTestBase(provider)
{
    /// <summary>
    /// Demands 403, the code "rule-denied" and a readable detail together, so a request that fails
    /// for some other reason does not pass as a denial. The raw response is shown when the status
    /// is wrong.
    /// </summary>
    private static void Refused(ApiResult r)
    {
        Assert.True(r.Status == HttpStatusCode.Forbidden, r.Raw);
        Assert.Equal("rule-denied", r.Code);
        Assert.False(string.IsNullOrWhiteSpace(r.Detail));
    }

    // ---- users ----

    [Fact]
    public async Task Users_queries_of_others_are_limited_to_100_but_own_queries_are_not()
    {
        var a = await NewUserAsync();
        var b = await NewUserAsync();
        // 100 is the last limit allowed on other users' posts. One more is refused, and so is a
        // query that gives no limit.
        Assert.Equal(HttpStatusCode.OK, (await a.QueryAsync("users", Query(orderBy: "PubliShedTime", limit: 100))).Status);
        Refused(await a.QueryAsync("users", Query(orderBy: "PubliShedTime", limit: 101)));
        Refused(await a.QueryAsync("users", Query([Ge("PubliShedTime", 0)])));
        // Filtering by someone else's user or device id does not lift the limit.
        Refused(await a.QueryAsync("users", Query([Eq("UserId", b.UserId)])));
        Refused(await a.QueryAsync("users", Query([Eq("DeviceId", b.DeviceId)], limit: 1000)));
        // A filter on the caller's own user id or own device id does lift it, whether the limit is
        // missing or 1000.
        Assert.Equal(HttpStatusCode.OK, (await a.QueryAsync("users", Query([Eq("UserId", a.UserId), Ge("PubliShedTime", 0)]))).Status);
        Assert.Equal(HttpStatusCode.OK, (await a.QueryAsync("users", Query([Eq("DeviceId", a.DeviceId)], limit: 1000))).Status);
        // The same user on another device cannot use the first device's id as its key to a full read.
        Refused(await a.OnAnotherDevice().QueryAsync("users", Query([Eq("DeviceId", a.DeviceId)])));
    }

    [Fact]
    public async Task Users_add_only_for_the_caller_and_its_device()
    {
        var a = await NewPosterAsync();
        var b = await NewPosterAsync();
        Refused(await b.AddAsync("users", a.Post()));                   // another user, another device
        Refused(await a.OnAnotherDevice().AddAsync("users", a.Post())); // the right user on another device
        // Each attempt starts from a fresh valid post and spoils one field, so the refusal can be
        // traced to that field.
        var bad = a.Post();
        bad["IsPro"] = false;
        Refused(await a.AddAsync("users", bad));
        bad = a.Post(name: "has space");
        Refused(await a.AddAsync("users", bad));
        bad = a.Post(gender: 0);
        Refused(await a.AddAsync("users", bad));
        bad = a.Post(reason: 4);
        Refused(await a.AddAsync("users", bad));
        // None of the refused posts was stored.
        Assert.Empty(await a.DocumentsAsync("users", Query([Eq("UserId", a.UserId)])));
        // The clock has not moved, so this also shows that refused attempts do not count towards
        // the rate limit.
        Assert.Equal(HttpStatusCode.Created, (await a.AddAsync("users", a.Post())).Status);
    }

    [Fact]
    public async Task Users_add_at_most_once_per_55_seconds_of_server_time_per_user()
    {
        var a = await NewPosterAsync();
        var b = await NewPosterAsync();
        Assert.Equal(HttpStatusCode.Created, (await a.AddAsync("users", a.Post())).Status);
        // A valid post sent too early gets 429, not the 403 of a broken rule.
        var again = await a.AddAsync("users", a.Post());
        Assert.Equal(HttpStatusCode.TooManyRequests, again.Status);
        Assert.Equal("rate-limited", again.Code);
        Assert.Equal(HttpStatusCode.Created, (await b.AddAsync("users", b.Post())).Status); // per user

        // At 54 seconds the post is still refused and at exactly 55 it passes, so the boundary is
        // inclusive. The refused attempts in between do not restart the wait.
        Server.Clock.Advance(TimeSpan.FromSeconds(54));
        Assert.Equal("rate-limited", (await a.AddAsync("users", a.Post())).Code);
        Server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.Created, (await a.AddAsync("users", a.Post())).Status);
    }

    [Fact]
    public async Task Users_concurrent_adds_of_one_user_let_exactly_one_through()
    {
        var a = await NewPosterAsync();
        // Eight identical posts race at one moment of server time. Checking the last post and
        // storing the new one must act as one step, or several would get through.
        var results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => a.AddAsync("users", a.Post())));
        Assert.Equal(1, results.Count(r => r.Status == HttpStatusCode.Created));
        Assert.All(results.Where(r => r.Status != HttpStatusCode.Created), r => Assert.Equal("rate-limited", r.Code));
    }

    [Fact]
    public async Task Users_posts_cannot_be_updated_by_anyone()
    {
        var a = await NewPosterAsync();
        var id = (await a.AddAsync("users", a.Post())).Body.GetProperty("id").GetString()!;
        // Even the owner on the posting device is refused, through patch and merge alike.
        Refused(await a.PatchAsync("users", id, new JsonObject { ["Reason"] = 1 }));
        Refused(await a.MergeAsync("users", id, new JsonObject { ["IsPro"] = true }));
        Refused(await (await NewUserAsync()).PatchAsync("users", id, new JsonObject { ["SnapchatName"] = "hijacked" }));
    }

    [Fact]
    public async Task Users_delete_only_own_posts_or_posts_from_the_own_device()
    {
        var a = await NewPosterAsync();
        var id = (await a.AddAsync("users", a.Post())).Body.GetProperty("id").GetString()!;
        Refused(await (await NewUserAsync()).DeleteAsync("users", id));

        // Another user on a's device may delete it (the app replaces every earlier post of its device).
        var otherOnADevice = await new ApiClient(Server.Http, a.DeviceKey).SignedUpAsync();
        Assert.Equal(HttpStatusCode.NoContent, (await otherOnADevice.DeleteAsync("users", id)).Status);

        // Moves past the 55-second limit so that the second post is not held up by the first.
        Server.Clock.Advance(TimeSpan.FromMinutes(1));
        var id2 = (await a.AddAsync("users", a.Post())).Body.GetProperty("id").GetString()!;
        // Here the user matches and the device does not; above it was the reverse. Either match is
        // enough to delete.
        Assert.Equal(HttpStatusCode.NoContent, (await a.OnAnotherDevice().DeleteAsync("users", id2)).Status);
        Assert.Empty(await a.DocumentsAsync("users", Query([Eq("UserId", a.UserId)])));
    }

    // ---- accountsdata ----

    [Fact]
    public async Task Accountsdata_can_be_queried_only_by_the_own_user_id()
    {
        var a = await NewUserAsync();
        var b = await NewUserAsync();
        // Without a stored account, an empty result could be mistaken for a working rule.
        await a.AddAccountAsync();
        Refused(await b.QueryAsync("accountsdata", Query([Eq("UserId", a.UserId)])));
        // Knowing another user's code does not help, and neither does asking for a single row:
        // unlike users, this collection has no small open read.
        Refused(await b.QueryAsync("accountsdata", Query([Eq("PersonalRefCode", "sna-" + a.DeviceId[..4])])));
        Refused(await b.QueryAsync("accountsdata", Query(limit: 1)));
        Assert.Single(await a.DocumentsAsync("accountsdata", Query([Eq("UserId", a.UserId)])));
        // The user id alone decides, so the owner can read the account from any device.
        Assert.Single(await a.OnAnotherDevice().DocumentsAsync("accountsdata", Query([Eq("UserId", a.UserId)])));
    }

    [Fact]
    public async Task Accountsdata_add_only_for_the_caller_from_its_device_once()
    {
        var a = await NewUserAsync();
        var b = await NewUserAsync();
        Refused(await b.AddAsync("accountsdata", a.Account()));                    // for another user
        Refused(await a.OnAnotherDevice().AddAsync("accountsdata", a.Account()));  // device id of another device
        // From here on the caller and the device are right, and one field is wrong in each
        // attempt.
        var wrongEmail = a.Account();
        wrongEmail["Email"] = b.Email;
        Refused(await a.AddAsync("accountsdata", wrongEmail));
        var extra = a.Account();
        // A new account starts with 3 extra posts, so a client cannot grant itself 30.
        extra["OutOfTimePostings"] = 30;
        Refused(await a.AddAsync("accountsdata", extra));
        var young = a.Account();
        // Born on 1 January 17 years back, the user is 17 on whatever day the clock shows. The
        // date is sent as a Windows file time in UTC.
        young["BirthDate"] = new DateTime(Server.Clock.GetUtcNow().Year - 17, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc();
        Refused(await a.AddAsync("accountsdata", young));

        var upper = a.Account();
        // Letter case and surrounding spaces are ignored when the address is compared with the
        // caller's own.
        upper["Email"] = "  " + a.Email.ToUpperInvariant() + " ";
        Assert.Equal(HttpStatusCode.Created, (await a.AddAsync("accountsdata", upper)).Status);
        // A second account is denied by a rule, not by the rate limit, so waiting would not help.
        Refused(await a.AddAsync("accountsdata", a.Account()));
        // b has no account yet, since its earlier attempt carried a's data. Of five adds at once
        // one may win, and the losers get the ordinary denial.
        var twice = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => b.AddAsync("accountsdata", b.Account())));
        Assert.Equal(1, twice.Count(r => r.Status == HttpStatusCode.Created));
        Assert.All(twice.Where(r => r.Status != HttpStatusCode.Created), Refused);
    }

    [Fact]
    public async Task Accountsdata_updates_only_by_the_owner_and_only_the_listed_changes()
    {
        var a = await NewUserAsync();
        var b = await NewUserAsync();
        var id = await a.AddAccountAsync();
        Refused(await b.PatchAsync("accountsdata", id, new JsonObject { ["SnapchatName"] = "hijack" }));
        Refused(await b.MergeAsync("accountsdata", id, new JsonObject { ["SnapchatName"] = "hijack" }));
        Refused(await b.PatchAsync("accountsdata", id, new JsonObject { ["TotalPostingsAmount"] = new JsonObject { ["$increment"] = 1 } }));
        // The owner may not set the counter outright, nor raise it with an increment; only the use
        // of an extra post, a step of -1, is accepted further down.
        Refused(await a.PatchAsync("accountsdata", id, new JsonObject { ["OutOfTimePostings"] = 50 }));
        Refused(await a.PatchAsync("accountsdata", id, new JsonObject { ["OutOfTimePostings"] = new JsonObject { ["$increment"] = 5 } }));
        Refused(await a.PatchAsync("accountsdata", id, new JsonObject { ["TotalReferrals"] = new JsonObject { ["$increment"] = 1 } }));
        Refused(await a.PatchAsync("accountsdata", id, new JsonObject { ["RegisteredDeviceId"] = b.DeviceId }));
        Refused(await a.PatchAsync("accountsdata", id, new JsonObject { ["PersonalRefCode"] = "new-code" , ["OutOfTimePostings"] = 3 }));

        // The owner on another device may rename, count posts and use extra posts.
        var elsewhere = a.OnAnotherDevice();
        Assert.Equal(HttpStatusCode.NoContent, (await elsewhere.MergeAsync("accountsdata", id, new JsonObject { ["SnapchatName"] = "renamed" })).Status);
        // Uses up the 3 extra posts, one per patch, and counts a posting in the same request.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.NoContent, (await elsewhere.PatchAsync("accountsdata", id, new JsonObject
            {
                ["OutOfTimePostings"] = new JsonObject { ["$increment"] = -1 },
                ["TotalPostingsAmount"] = new JsonObject { ["$increment"] = 1 },
            })).Status);
        // The counter is now 0, so a fourth step down is refused. Had one of the refused raises
        // been stored, this one would pass.
        Refused(await a.PatchAsync("accountsdata", id, new JsonObject { ["OutOfTimePostings"] = new JsonObject { ["$increment"] = -1 } }));
        var f = (await a.MyAccountAsync()).GetProperty("fields");
        // Exact totals show that the refused changes left no trace, including b's attempt to raise
        // the posting count.
        Assert.Equal(0, f.GetProperty("OutOfTimePostings").GetInt64());
        Assert.Equal(3, f.GetProperty("TotalPostingsAmount").GetInt64());
        Assert.Equal("renamed", f.GetProperty("SnapchatName").GetString());
    }

    [Fact]
    public async Task Accountsdata_extra_posts_never_go_below_zero_under_concurrent_use()
    {
        var a = await NewUserAsync();
        var id = await a.AddAccountAsync(); // 3 extra posts
        // Ten decrements compete for 3 extra posts. Each must test and lower the counter in one
        // step, or two could spend the same post.
        var results = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ =>
            a.PatchAsync("accountsdata", id, new JsonObject { ["OutOfTimePostings"] = new JsonObject { ["$increment"] = -1 } })));
        Assert.Equal(3, results.Count(r => r.Status == HttpStatusCode.NoContent));
        Assert.Equal(0, (await a.MyAccountAsync()).GetProperty("fields").GetProperty("OutOfTimePostings").GetInt64());
    }

    [Fact]
    public async Task Accountsdata_delete_only_own()
    {
        var a = await NewUserAsync();
        var id = await a.AddAccountAsync();
        Refused(await (await NewUserAsync()).DeleteAsync("accountsdata", id));
        // The account is still there after the stranger's refused attempt.
        Assert.Single(await a.DocumentsAsync("accountsdata", Query([Eq("UserId", a.UserId)])));
        // The owner may delete from another device, because only the user id has to match.
        Assert.Equal(HttpStatusCode.NoContent, (await a.OnAnotherDevice().DeleteAsync("accountsdata", id)).Status);
        Assert.Empty(await a.DocumentsAsync("accountsdata", Query([Eq("UserId", a.UserId)])));
    }
}

/// <summary>
/// xUnit does not run an abstract class, so these two subclasses are what make the inherited tests
/// run, each on its own database.
/// </summary>
public sealed class AccessRulesTestsOnSqlite() : AccessRulesTests(Provider.Sqlite);
public sealed class AccessRulesTestsOnPostgres() : AccessRulesTests(Provider.Postgres);
