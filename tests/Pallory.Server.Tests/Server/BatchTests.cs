/*
 * Checks the batch endpoint from the outside: a test signs users up, posts a JSON list of writes
 * and then reads the collections back to see what was kept. Small builders make the single writes,
 * one helper wraps them into a request, and another puts together the app's own posting sequence.
 * A refusal is checked twice, by its code and zero-based write index and by the stored posts or
 * counters, which must not have moved. The posting interval runs on the server's test clock, so
 * tests advance that clock instead of waiting. The abstract class holds the tests, and a sealed
 * class per database provider runs them.
 */
using System.Net;
using System.Text.Json.Nodes;
using Pallory.Server.Tests.Server.Infrastructure;
using static Pallory.Server.Tests.Server.Infrastructure.ApiClient;

namespace Pallory.Server.Tests.Server;

/// <summary>POST /v1/batch: the writes of one posting in one transaction, each through the same rules, all or nothing.</summary>
public abstract class BatchTests(Provider provider) : ServerTestBase(provider)
{
    private static JsonObject Delete(string collection, string id) => new() { ["op"] = "delete", ["collection"] = collection, ["id"] = id };
    private static JsonObject Update(string collection, string id, JsonObject fields) => new() { ["op"] = "update", ["collection"] = collection, ["id"] = id, ["fields"] = fields };
    private static JsonObject Add(string collection, JsonObject fields) => new() { ["op"] = "add", ["collection"] = collection, ["fields"] = fields };
    /// <summary>
    /// The object stands in a field's place and asks for a change relative to the stored value, so
    /// a negative number lowers it: Inc(-1) takes a stored 3 to 2.
    /// </summary>
    private static JsonObject Inc(int n) => new() { ["$increment"] = n };

    /// <summary>
    /// A JSON node can have one parent, and the array becomes the parent of the writes given here.
    /// The same write object therefore can't go into a second batch, which is why callers build
    /// their writes anew for each request.
    /// </summary>
    private static Task<ApiResult> BatchAsync(ApiClient a, params JsonObject[] writes) =>
        a.SendAsync(HttpMethod.Post, "v1/batch", new JsonObject { ["writes"] = new JsonArray(writes) }.ToJsonString());

    /// <summary>The writes the app sends to post: earlier posts go, the counters move, the new post comes.</summary>
    private static JsonObject[] Posting(ApiClient a, string accountId, IEnumerable<string> earlierPosts) =>
    [
        .. earlierPosts.Select(id => Delete("users", id)),
        Update("accountsdata", accountId, new JsonObject { ["TotalPostingsAmount"] = Inc(1), ["OutOfTimePostings"] = Inc(-1) }),
        Add("users", a.Post()),
    ];

    /// <summary>
    /// Reads through the query endpoint, so it sees committed state and not what a batch claims to
    /// have done. No order is asked for, and the tests compare the result with at most one id.
    /// </summary>
    private static async Task<List<string>> PostIdsAsync(ApiClient a) =>
        (await a.DocumentsAsync("users", Query([Eq("UserId", a.UserId)]))).Select(d => d.GetProperty("id").GetString()!).ToList();

    [Fact]
    public async Task A_refused_add_leaves_the_earlier_posts_and_the_counters_as_they_were()
    {
        var a = await NewUserAsync();
        var accountId = await a.AddAccountAsync();
        var first = await a.AddAsync("users", a.Post());
        Assert.Equal(HttpStatusCode.Created, first.Status);
        var before = (await a.MyAccountAsync()).GetProperty("fields").ToString();

        // A second post within 55 s, from another device of the same user.
        var other = a.OnAnotherDevice();
        // One earlier post makes this batch delete (0), update (1), add (2). The add breaks the
        // interval, so the refusal must carry index 2, after two steps that had already passed.
        var refused = await BatchAsync(other, Posting(other, accountId, await PostIdsAsync(a)));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.Equal("rate-limited", refused.Code);
        Assert.Equal(2, refused.Body.GetProperty("index").GetInt32());
        // The refused batch had the delete and both counter changes ahead of the add. Finding the
        // first id and the identical field text shows that these were undone too.
        Assert.Equal([first.Body.GetProperty("id").GetString()!], await PostIdsAsync(a));
        Assert.Equal(before, (await a.MyAccountAsync()).GetProperty("fields").ToString());

        // After the interval the same batch goes through as a whole.
        Server.Clock.Advance(TimeSpan.FromSeconds(55));
        // The writes are built again with the ids read now. The first post is still there, so the
        // results again number three and the added post is at position 2.
        var done = await BatchAsync(other, Posting(other, accountId, await PostIdsAsync(a)));
        Assert.True(done.Status == HttpStatusCode.OK, done.Raw);
        var results = done.Body.GetProperty("results").EnumerateArray().ToList();
        Assert.Equal(3, results.Count);
        var added = results[2];
        Assert.Equal([added.GetProperty("id").GetString()!], await PostIdsAsync(a));
        // The stamp is a Windows file time in 100 ns units. It can be compared exactly because the
        // test clock does not move between the add and this line.
        Assert.Equal(Server.Clock.GetUtcNow().UtcDateTime.ToFileTimeUtc(), added.GetProperty("fields").GetProperty("PubliShedTime").GetInt64());
        var counters = (await a.MyAccountAsync()).GetProperty("fields");
        // The account starts with 0 postings and 3 out-of-time postings, so one committed batch
        // gives 1 and 2. Had the refused batch counted as well, these would be 2 and 1.
        Assert.Equal(1, counters.GetProperty("TotalPostingsAmount").GetInt64());
        Assert.Equal(2, counters.GetProperty("OutOfTimePostings").GetInt64());
    }

    [Fact]
    public async Task A_step_refused_by_the_rules_rolls_back_every_step_before_it_and_names_its_index()
    {
        var a = await NewPosterAsync();
        var b = await NewUserAsync();
        var bAccount = await b.AddAccountAsync();
        var mine = (await a.AddAsync("users", a.Post())).Body.GetProperty("id").GetString()!;
        // Moves past the posting interval, so that the refusals below come from the batches
        // themselves and not from the post just made.
        Server.Clock.Advance(TimeSpan.FromMinutes(1));

        // Deleting an own post is allowed; raising another user's counter is not.
        var r = await BatchAsync(a, Delete("users", mine), Update("accountsdata", bAccount, new JsonObject { ["TotalPostingsAmount"] = Inc(1) }));
        Assert.Equal(HttpStatusCode.Forbidden, r.Status);
        Assert.Equal("rule-denied", r.Code);
        Assert.Equal(1, r.Body.GetProperty("index").GetInt32());
        Assert.Equal([mine], await PostIdsAsync(a));

        // Two adds in one batch meet the posting interval like two requests.
        var twice = await BatchAsync(a, Add("users", a.Post()), Add("users", a.Post()));
        Assert.Equal("rate-limited", twice.Code);
        Assert.Equal(1, twice.Body.GetProperty("index").GetInt32());
        Assert.Equal([mine], await PostIdsAsync(a));
    }

    [Fact]
    public async Task Posting_batches_sent_at_once_from_several_devices_of_one_user_let_exactly_one_through()
    {
        var a = await NewUserAsync();
        var accountId = await a.AddAccountAsync();
        var devices = Enumerable.Range(0, 8).Select(_ => a.OnAnotherDevice()).ToList();
        // No earlier posts are passed, so each batch is update (0), add (1). The counter update
        // comes before the add that can be refused, so each loser has a change to roll back.
        var results = await Task.WhenAll(devices.Select(d => BatchAsync(d, Posting(d, accountId, []))));

        Assert.Equal(1, results.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(results.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal(("rate-limited", 1), (r.Code, r.Body.GetProperty("index").GetInt32())));
        Assert.Single(await PostIdsAsync(a));
        var counters = (await a.MyAccountAsync()).GetProperty("fields");
        // Seven refused batches must leave no trace: the totals are those of a single posting, 0 +
        // 1 and 3 - 1.
        Assert.Equal((1, 2), (counters.GetProperty("TotalPostingsAmount").GetInt64(), counters.GetProperty("OutOfTimePostings").GetInt64()));
    }

    [Fact]
    public async Task A_committed_batch_is_in_the_next_feed()
    {
        var a = await NewPosterAsync();
        var feed = Query(orderBy: "PubliShedTime", limit: 100);
        Assert.Empty(await a.DocumentsAsync("users", feed)); // cached now
        var r = await BatchAsync(a, Add("users", a.Post()));
        Assert.True(r.Status == HttpStatusCode.OK, r.Raw);
        // Repeats the identical query without advancing the clock, so the new post can't appear
        // merely because a cached answer aged on that clock. The commit itself has to make the
        // feed fresh.
        Assert.Single(await a.DocumentsAsync("users", feed));
    }

    /// <summary>
    /// A number is the zero-based position of the faulty write; null means that the body as a whole
    /// is refused and no index is reported. In the first case with a number the delete at 0 is well
    /// formed and the unknown operation at 1 is named.
    /// </summary>
    [Theory]
    [InlineData("{}", null)]
    [InlineData("{\"writes\":[]}", null)]
    [InlineData("{\"writes\":{}}", null)]
    [InlineData("{\"writes\":[{\"op\":\"delete\",\"collection\":\"users\",\"id\":\"x\"},{\"op\":\"move\",\"collection\":\"users\",\"id\":\"x\"}]}", 1)]
    [InlineData("{\"writes\":[{\"op\":\"delete\",\"collection\":\"users\"}]}", 0)]
    [InlineData("{\"writes\":[{\"op\":\"delete\",\"collection\":\"users\",\"id\":\"x\",\"fields\":{}}]}", 0)]
    [InlineData("{\"writes\":[{\"op\":\"add\",\"collection\":\"users\",\"id\":\"x\",\"fields\":{}}]}", 0)]
    [InlineData("{\"writes\":[{\"op\":\"add\",\"collection\":\"users\"}]}", 0)]
    [InlineData("{\"writes\":[{\"op\":\"update\",\"collection\":\"users\",\"id\":\"x\",\"fields\":{}}]}", 0)]
    [InlineData("{\"writes\":[{\"op\":\"add\",\"collection\":\"users\",\"fields\":{\"Nope\":1}}]}", 0)]
    [InlineData("{\"writes\":[{\"op\":\"add\",\"collection\":\"users\",\"fields\":{\"SnapchatName\":\"sixteen-letters!\"}}]}", 0)]
    [InlineData("{\"writes\":[\"delete\"]}", 0)]
    [InlineData("{\"writes\":[{\"op\":\"delete\",\"collection\":\"users\",\"id\":\"x\",\"op\":\"add\"}]}", null)] // refused by the body reader
    public async Task Malformed_batches_are_invalid_requests_naming_the_write(string body, int? index)
    {
        var a = await NewPosterAsync();
        var r = await a.SendAsync(HttpMethod.Post, "v1/batch", body);
        Assert.True(r.Status == HttpStatusCode.BadRequest, r.Raw);
        Assert.Equal("invalid-request", r.Code);
        // An absent index member is turned into null, so a null expectation also proves that the
        // answer names no write.
        Assert.Equal(index, r.Body.TryGetProperty("index", out var i) ? i.GetInt32() : null);
    }

    [Fact]
    public async Task Unknown_collections_too_many_writes_and_missing_tokens_are_refused()
    {
        var a = await NewPosterAsync();
        var r = await BatchAsync(a, Delete("users", "x"), Delete("posts", "x"));
        Assert.Equal(("not-found", 1), (r.Code, r.Body.GetProperty("index").GetInt32()));
        // The two sizes sit on either side of the limit: 21 writes are refused, 20 are accepted.
        // The ids need not exist, because deleting a missing document succeeds.
        JsonObject[] Deletes(int n) => Enumerable.Range(0, n).Select(i => Delete("users", "doc" + i)).ToArray();
        Assert.Equal("invalid-request", (await BatchAsync(a, Deletes(21))).Code);
        Assert.Equal(HttpStatusCode.OK, (await BatchAsync(a, Deletes(20))).Status); // deleting what is gone succeeds
        a.AccessToken = null;
        Assert.Equal("unauthenticated", (await BatchAsync(a, Delete("users", "x"))).Code);
    }
}

/// <summary>
/// The test runner does not instantiate the abstract base, so a new provider needs a sealed class
/// like these to have the inherited tests run against it.
/// </summary>
public sealed class BatchTestsOnSqlite() : BatchTests(Provider.Sqlite);
public sealed class BatchTestsOnPostgres() : BatchTests(Provider.Postgres);
