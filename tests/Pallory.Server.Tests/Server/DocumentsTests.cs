/*
 * Exercises adding, querying, changing and deleting single documents over HTTP, along with the
 * health and time endpoints and the error answers they share. Tests sign users up through the base
 * class, send requests with a client per user and compare the JSON that comes back. Time comes
 * from the server's test clock: posts are dated by it, and a user has to be moved past the posting
 * interval before posting again. Malformed input is sent as raw text, so that it reaches the
 * server's reader unchanged. Two sealed classes at the end run the same tests on SQLite and
 * PostgreSQL.
 */
using System.Net;
using System.Text.Json.Nodes;
using Pallory.Server.Tests.Server.Infrastructure;
using static Pallory.Server.Tests.Server.Infrastructure.ApiClient;

namespace Pallory.Server.Tests.Server;

/// <summary>The document API's own behaviour: types, filters, order, limits, updates, deletes, time.</summary>
public abstract class DocumentsTests(Provider provider) : ServerTestBase(provider)
{
    /// <summary>Posts, then (unless told not to) moves the server clock past the posting interval; returns the id and the stamped time.</summary>
    private async Task<(string Id, long Time)> AddPostAsync(ApiClient a, bool thenAdvance = true)
    {
        var r = await a.AddAsync("users", a.Post());
        Assert.True(r.Status == HttpStatusCode.Created, r.Raw);
        // With the clock left where it is, a following post by another user gets the same time,
        // which is how the ordering test makes a tie. The same user would be refused for posting
        // too soon.
        if (thenAdvance) Server.Clock.Advance(TimeSpan.FromSeconds(55));
        return (r.Body.GetProperty("id").GetString()!, r.Body.GetProperty("fields").GetProperty("PubliShedTime").GetInt64());
    }

    [Fact]
    public async Task An_added_document_reads_back_with_every_field_and_type()
    {
        var a = await NewUserAsync();
        var acc = await a.AddAccountAsync(affiliate: null);
        var mine = await a.MyAccountAsync();
        Assert.Equal(acc, mine.GetProperty("id").GetString());
        // A null value is stored and returned as a JSON null. The member is still present, and it
        // counts among the 11 fields expected next.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, mine.GetProperty("fields").GetProperty("AffiliateRefCode").ValueKind);
        Assert.Equal(11, mine.GetProperty("fields").EnumerateObject().Count());

        var (id, time) = await AddPostAsync(a);
        Assert.True(id.Length >= 20);
        var doc = Assert.Single(await a.DocumentsAsync("users", Query([Eq("UserId", a.UserId)])));
        Assert.Equal(id, doc.GetProperty("id").GetString());
        var f = doc.GetProperty("fields");
        Assert.Equal(a.UserId, f.GetProperty("UserId").GetString());
        Assert.Equal(time, f.GetProperty("PubliShedTime").GetInt64());
        Assert.Equal(2, f.GetProperty("GenderType").GetInt64());
        Assert.True(f.GetProperty("IsPro").GetBoolean());
        // The exact count catches a field that is dropped on the way as well as one the server
        // adds; a field new to posts has to be counted here.
        Assert.Equal(8, f.EnumerateObject().Count());
    }

    [Fact]
    public async Task Queries_combine_filters_order_newest_first_keep_insertion_order_on_ties_and_limit()
    {
        // Four users are needed because the interval applies to each user: two posts at the same
        // moment can't come from one of them.
        var a = await NewPosterAsync();
        var b = await NewPosterAsync();
        var c = await NewPosterAsync();
        var d = await NewPosterAsync();
        // Posts are dated by the server clock: a at t0; b and c at t1 (a tie, b first); d at t2.
        var a0 = await AddPostAsync(a);
        var b1 = await AddPostAsync(b, thenAdvance: false);
        var c1 = await AddPostAsync(c);
        var d2 = await AddPostAsync(d);
        Assert.Equal(b1.Time, c1.Time);
        // Kept in insertion order, which differs from the feed's order and is what the last
        // assertion compares with.
        var ids = new List<string> { a0.Id, b1.Id, c1.Id, d2.Id };

        // t2 (d), t1 (b, inserted first), t1 (c), t0
        var feed = await a.DocumentsAsync("users", Query(orderBy: "PubliShedTime", limit: 100));
        Assert.Equal([d2.Id, b1.Id, c1.Id, a0.Id], feed.Select(x => x.GetProperty("id").GetString()));
        // The limit cuts after sorting. With times t2, t1, t1, t0 and a limit of 2, the cut falls
        // inside the tie and must keep b, which was inserted before c.
        Assert.Equal([d2.Id, b1.Id], (await a.DocumentsAsync("users", Query(orderBy: "PubliShedTime", limit: 2))).Select(x => x.GetProperty("id").GetString()));

        // The bound is inclusive: from t1 on there are b, c and d, so three posts. An exclusive
        // bound would leave d alone.
        var sinceTie = Query([Ge("PubliShedTime", c1.Time)], limit: 100);
        Assert.Equal([c1.Id], (await c.DocumentsAsync("users", Query([Eq("UserId", c.UserId), Ge("PubliShedTime", c1.Time)]))).Select(x => x.GetProperty("id").GetString()));
        Assert.Empty(await a.DocumentsAsync("users", Query([Eq("UserId", a.UserId), Ge("PubliShedTime", c1.Time)])));
        Assert.Equal(3, (await a.DocumentsAsync("users", sinceTie)).Count);
        // Filters are combined with "and": the device matches in both queries, and turning IsPro
        // to false is enough to empty the result.
        Assert.Equal([b1.Id], (await a.DocumentsAsync("users", Query([Eq("DeviceId", b.DeviceId), Eq("IsPro", true)], limit: 10))).Select(x => x.GetProperty("id").GetString()));
        Assert.Empty(await a.DocumentsAsync("users", Query([Eq("DeviceId", b.DeviceId), Eq("IsPro", false)], limit: 10)));
        Assert.Empty(await a.DocumentsAsync("users", Query([Eq("SnapchatName", null)], limit: 10)));
        // Unordered results come in insertion order.
        Assert.Equal(ids, (await a.DocumentsAsync("users", Query(limit: 100))).Select(x => x.GetProperty("id").GetString()));
    }

    [Fact]
    public async Task Update_and_merge_change_only_the_named_fields_and_fail_on_a_missing_document()
    {
        var a = await NewUserAsync();
        var id = await a.AddAccountAsync();
        // Merge and patch both answer 204 without a body, so the effect has to be read back from
        // the account.
        Assert.Equal(HttpStatusCode.NoContent, (await a.MergeAsync("accountsdata", id, new JsonObject { ["SnapchatName"] = "renamed" })).Status);
        Assert.Equal(HttpStatusCode.NoContent, (await a.PatchAsync("accountsdata", id, new JsonObject
        {
            ["TotalPostingsAmount"] = new JsonObject { ["$increment"] = 1 },
            ["OutOfTimePostings"] = new JsonObject { ["$increment"] = -1 },
        })).Status);
        var f = (await a.MyAccountAsync()).GetProperty("fields");
        Assert.Equal("renamed", f.GetProperty("SnapchatName").GetString());
        // The increments apply to the stored 0 and 3, giving 1 and 2. The email was named in
        // neither request and must be unchanged.
        Assert.Equal(1, f.GetProperty("TotalPostingsAmount").GetInt64());
        Assert.Equal(2, f.GetProperty("OutOfTimePostings").GetInt64());
        Assert.Equal(a.Email, f.GetProperty("Email").GetString());

        // Neither call may create the document it can't find: patch and merge both answer
        // not-found, whichever collection is meant.
        var missing = await a.PatchAsync("accountsdata", "no-such-document-id-123", new JsonObject { ["SnapchatName"] = "renamed" });
        Assert.Equal(HttpStatusCode.NotFound, missing.Status);
        Assert.Equal("not-found", missing.Code);
        Assert.Equal("not-found", (await a.MergeAsync("users", "no-such-document-id-123", new JsonObject { ["Reason"] = 1 })).Code);
    }

    [Fact]
    public async Task Delete_removes_the_document_and_is_idempotent()
    {
        var a = await NewPosterAsync();
        var (id, _) = await AddPostAsync(a);
        Assert.Equal(HttpStatusCode.NoContent, (await a.DeleteAsync("users", id)).Status);
        // The second delete finds nothing and still gets 204, so a client that lost the first
        // answer can simply repeat the request.
        Assert.Equal(HttpStatusCode.NoContent, (await a.DeleteAsync("users", id)).Status);
        Assert.Empty(await a.DocumentsAsync("users", Query([Eq("UserId", a.UserId)])));
    }

    /// <summary>
    /// The second argument merely labels a failure. The cases cover values of the wrong type,
    /// numbers written or sized wrongly (3000000000 is above the 32-bit maximum of 2147483647),
    /// unknown or repeated members, and text that is not a complete object.
    /// </summary>
    [Theory]
    [InlineData("{\"fields\":{\"Nope\":1}}", "unknown field")]
    [InlineData("{\"fields\":{\"GenderType\":\"1\"}}", "string for an integer")]
    [InlineData("{\"fields\":{\"GenderType\":1.5}}", "fraction")]
    [InlineData("{\"fields\":{\"GenderType\":3000000000}}", "beyond 32 bits")]
    [InlineData("{\"fields\":{\"PubliShedTime\":1e3}}", "exponent")]
    [InlineData("{\"fields\":{\"IsPro\":1}}", "integer for a boolean")]
    [InlineData("{\"fields\":{\"UserId\":5}}", "integer for a string")]
    [InlineData("{\"fields\":{\"UserId\":[]}}", "array")]
    [InlineData("{\"fields\":{},\"extra\":1}", "unknown member")]
    [InlineData("{\"fields\":{\"Reason\":1,\"Reason\":2}}", "duplicate field")]
    [InlineData("{\"field\":{}}", "no fields")]
    [InlineData("[]", "not an object")]
    [InlineData("{\"fields\":", "truncated")]
    public async Task Malformed_documents_are_refused_as_invalid_requests(string body, string why)
    {
        var a = await NewUserAsync();
        var r = await a.SendAsync(HttpMethod.Post, "v1/collections/users/documents", body);
        Assert.True(r.Status == HttpStatusCode.BadRequest, why + ": " + r.Raw);
        Assert.Equal("invalid-request", r.Code);
        // Uses a path that has no route, so the problem format is checked for an error that no
        // document handler produced.
        Assert.Equal("application/problem+json", (await Server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Get, "v1/none"))).Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// The cases fix how narrow the query language is: "&gt;=" is refused on the string UserId
    /// though it works on PubliShedTime, sorting is refused in ascending direction or by
    /// SnapchatName, and a limit must be a number above zero. Repeated members, a member differing
    /// in case alone and text after the closing brace are refused too, and not silently ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"filters\":[{\"field\":\"Nope\",\"op\":\"==\",\"value\":1}],\"limit\":5}")]
    [InlineData("{\"filters\":[{\"field\":\"UserId\",\"op\":\"<\",\"value\":\"x\"}],\"limit\":5}")]
    [InlineData("{\"filters\":[{\"field\":\"UserId\",\"op\":\">=\",\"value\":\"x\"}],\"limit\":5}")]
    [InlineData("{\"filters\":[{\"field\":\"PubliShedTime\",\"op\":\">=\",\"value\":\"5\"}],\"limit\":5}")]
    [InlineData("{\"orderBy\":{\"field\":\"PubliShedTime\",\"direction\":\"asc\"},\"limit\":5}")]
    [InlineData("{\"orderBy\":{\"field\":\"SnapchatName\",\"direction\":\"desc\"},\"limit\":5}")]
    [InlineData("{\"limit\":0}")]
    [InlineData("{\"limit\":\"5\"}")]
    [InlineData("{\"filters\":{}}")]
    [InlineData("{\"where\":[]}")]
    [InlineData("{\"orderBy\":{\"field\":\"PubliShedTime\",\"direction\":null},\"limit\":5}")]
    [InlineData("{\"orderBy\":{\"field\":\"PubliShedTime\",\"field\":\"BirthDate\"},\"limit\":5}")]
    [InlineData("{\"filters\":[{\"field\":\"UserId\",\"op\":\"==\"}],\"limit\":5}")]
    [InlineData("{\"filters\":[{\"field\":null,\"op\":\"==\",\"value\":1}],\"limit\":5}")]
    [InlineData("{\"filters\":[null]}")]
    [InlineData("{\"filters\":[{\"field\":\"UserId\",\"op\":\"==\",\"value\":\"x\"},null],\"limit\":5}")]
    [InlineData("{\"filters\":[{\"field\":\"UserId\",\"op\":\"==\",\"value\":\"x\",\"Value\":\"y\"}],\"limit\":5}")]
    [InlineData("{\"limit\":5,\"limit\":6}")]
    [InlineData("{\"limit\":5} {}")]
    public async Task Malformed_queries_are_refused_as_invalid_requests(string body)
    {
        var a = await NewUserAsync();
        var r = await a.SendAsync(HttpMethod.Post, "v1/collections/users/query", body);
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        Assert.Equal("invalid-request", r.Code);
    }

    [Fact]
    public async Task Unknown_collections_are_not_found_and_calls_without_a_token_are_unauthenticated()
    {
        var a = await NewUserAsync();
        var r = await a.QueryAsync("posts", Query(limit: 1));
        Assert.Equal(HttpStatusCode.NotFound, r.Status);
        Assert.Equal("not-found", r.Code);
        // Collection names are case-sensitive: "Users" is as unknown as "posts", even with a valid
        // post as the body.
        Assert.Equal("not-found", (await a.AddAsync("Users", a.Post())).Code);

        var anonymous = Server.NewDevice();
        // The same bare body goes to each route. The answer has to be about the missing token and
        // not about the body or the unknown id x, so authentication comes first.
        foreach (var (method, path) in new[] { ("POST", "v1/collections/users/query"), ("POST", "v1/collections/users/documents"),
                     ("DELETE", "v1/collections/users/documents/x"), ("PATCH", "v1/collections/users/documents/x"), ("DELETE", "v1/accounts/me") })
        {
            var x = await anonymous.SendAsync(new HttpMethod(method), path, "{}");
            Assert.Equal(HttpStatusCode.Unauthorized, x.Status);
            Assert.Equal("unauthenticated", x.Code);
        }
        // One extra character makes a token that was good a moment ago invalid, which must be
        // answered just like having none.
        a.AccessToken += "x";
        Assert.Equal("unauthenticated", (await a.QueryAsync("users", Query(limit: 1))).Code);
    }

    [Fact]
    public async Task An_oversized_body_is_refused_with_413()
    {
        var a = await NewUserAsync();
        // The name alone is 70 × 1024 = 71,680 characters. The JSON is well formed, so it is the
        // size that must be reported, with 413, and not an overlong name with 400.
        var big = "{\"fields\":{\"SnapchatName\":\"" + new string('x', 70 * 1024) + "\"}}";
        var r = await a.SendAsync(HttpMethod.Post, "v1/collections/users/documents", big);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.Status);
        Assert.Equal("payload-too-large", r.Code);
    }

    [Fact]
    public async Task Health_asks_for_nothing_and_reports_a_database_that_answers()
    {
        // Goes through the plain HTTP client, which carries no user's token.
        using var health = await Server.Http.GetAsync("healthz");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal("{\"status\":\"ok\"}", await health.Content.ReadAsStringAsync());
        // A known path with the wrong method has a code of its own, different from the not-found
        // of an unknown collection.
        Assert.Equal("method-not-allowed", (await Server.NewDevice().SendAsync(HttpMethod.Post, "healthz", "{}")).Code);
    }

    [Fact]
    public async Task The_server_time_is_the_servers_clock_in_utc()
    {
        // Three days put the test clock well away from the machine's time. A server answering from
        // the system clock would then miss the range checked below.
        Server.Clock.Advance(TimeSpan.FromDays(3));
        var r = await Server.NewDevice().SendAsync(HttpMethod.Get, "v1/time"); // no sign-in needed
        var text = r.Body.GetProperty("utc").GetString()!;
        Assert.EndsWith("Z", text);
        // RoundtripKind keeps the trailing Z as UTC. Without it the parser would convert the value
        // to local time, and the check of the kind would fail.
        var utc = DateTime.Parse(text, null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
        // The lower bound leaves a minute for an answer given with less precision than the clock
        // has; the upper bound allows no time ahead of the clock.
        Assert.InRange(utc, Server.Clock.GetUtcNow().UtcDateTime.AddMinutes(-1), Server.Clock.GetUtcNow().UtcDateTime);
    }
}

/// <summary>
/// The abstract base is not run by itself; each of these runs all its tests against one provider.
/// </summary>
public sealed class DocumentsTestsOnSqlite() : DocumentsTests(Provider.Sqlite);
public sealed class DocumentsTestsOnPostgres() : DocumentsTests(Provider.Postgres);
