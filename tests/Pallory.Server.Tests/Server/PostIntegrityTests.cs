/*
 * Drives a running test server through ApiClient to check what happens when a card is added to the
 * "users" collection: the server sets its time, compares it with the poster's account document,
 * and removes earlier cards of the same user or device. The abstract class holds the tests and the
 * two subclasses at the end run them on SQLite and on PostgreSQL. A poster needs an account
 * document before a post is accepted, so the tests start from NewPosterAsync, or from NewUserAsync
 * followed by AddAccountAsync. Refused checks denials, and CardsAsync reads the feed back as
 * sorted text. Time moves on through Server.Clock.Advance.
 */
using System.Net;
using System.Text.Json.Nodes;
using Pallory.Server.Tests.Server.Infrastructure;
using static Pallory.Server.Tests.Server.Infrastructure.ApiClient;

namespace Pallory.Server.Tests.Server;

/// <summary>A card says who posted it and when: the server dates it and holds it to the poster's account document.</summary>
public abstract class PostIntegrityTests(Provider provider) : ServerTestBase(provider)
{
    /// <summary>
    /// TimeSpan ticks and Windows file times both count 100-nanosecond steps, so this can be added
    /// to a file time without conversion.
    /// </summary>
    private static readonly long OneDay = TimeSpan.FromDays(1).Ticks;

    /// <summary>
    /// Attribute arguments must be constants, so the row that depends on the server's clock is
    /// passed as the marker 1 and replaced in the test body.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(1L)] // one day ahead of the server, below
    [InlineData(0L)]
    [InlineData(-5L)]
    public async Task A_post_is_dated_by_the_server_whatever_time_the_client_sends(long sent)
    {
        var a = await NewPosterAsync();
        // Read before the post and compared for exact equality below, which holds only while the
        // test clock stands still between the two calls.
        var now = Server.Clock.GetUtcNow().UtcDateTime.ToFileTimeUtc();
        var r = await a.AddAsync("users", a.Post(sent == 1L ? now + OneDay : sent));
        Assert.True(r.Status == HttpStatusCode.Created, r.Raw);

        Assert.Equal(now, r.Body.GetProperty("fields").GetProperty("PubliShedTime").GetInt64());
        // Single also proves that the add stored one document for this user, and the time is
        // checked again on what a later read returns.
        var stored = Assert.Single(await a.DocumentsAsync("users", Query([Eq("UserId", a.UserId)])));
        Assert.Equal(now, stored.GetProperty("fields").GetProperty("PubliShedTime").GetInt64());
        // The answer is the stored document, field for field.
        Assert.Equal(stored.GetProperty("fields").ToString(), r.Body.GetProperty("fields").ToString());
    }

    [Fact]
    public async Task A_post_must_carry_the_name_gender_and_birth_date_of_the_posters_account()
    {
        var a = await NewUserAsync();
        // The very same default post is accepted at the end of the test, so here the missing
        // account document is what makes the server refuse it.
        Refused(await a.AddAsync("users", a.Post()), "no account document yet");
        await a.AddAccountAsync();

        // The first value is a valid 1 January that is not the account's. The other two, below
        // zero and one step past the last moment DateTime can hold, make DateTime.FromFileTimeUtc
        // throw, so they also show that unconvertible numbers end in a normal denial.
        var birthDates = new long[] { new DateTime(Server.Clock.GetUtcNow().Year - 10, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc(), -1, DateTime.MaxValue.ToFileTimeUtc() + 1 };
        foreach (var birthDate in birthDates)
        {
            // A fresh post for each round keeps the birth date the one thing that differs from an
            // acceptable card.
            var post = a.Post();
            post["BirthDate"] = birthDate;
            Refused(await a.AddAsync("users", post), "birth date " + birthDate);
        }
        Refused(await a.AddAsync("users", a.Post(gender: 1)), "another gender");
        Refused(await a.AddAsync("users", a.Post(name: "someone")), "another name");
        // The account's name is "snappy", so this row pins the comparison as case-sensitive.
        Refused(await a.AddAsync("users", a.Post(name: "SNAPPY")), "the name in other letters");
        // No refused attempt may leave a document behind. The unchanged post then succeeds, which
        // shows that the changed fields caused the denials above.
        Assert.Empty(await a.DocumentsAsync("users", Query([Eq("UserId", a.UserId)])));
        Assert.Equal(HttpStatusCode.Created, (await a.AddAsync("users", a.Post())).Status);
    }

    /// <summary>
    /// Expects both the 403 status and the "rule-denied" code, so a refusal for some other cause,
    /// such as an invalid request, fails the test. The reason goes into the message because one
    /// test calls this several times.
    /// </summary>
    private static void Refused(ApiResult r, string why)
    {
        Assert.True(r.Status == HttpStatusCode.Forbidden, why + ": " + r.Raw);
        Assert.Equal("rule-denied", r.Code);
    }

    [Theory]
    [InlineData("ab\U0001F600cd")]  // the case whose referral code would end in half a pair
    [InlineData("\U0001F600\U0001F600")]
    [InlineData("abc\U00020000")]   // not only emoji: anything beyond the basic plane
    [InlineData("ab\ncd")]          // control characters would break every viewer's card; the app's fields never take them
    [InlineData("\tabcd")]
    [InlineData("abc\u007f\u0085")]
    public async Task Names_outside_the_basic_plane_or_with_control_characters_are_refused_for_accounts_renames_and_posts(string name)
    {
        var a = await NewUserAsync();
        var account = a.Account();
        account["SnapchatName"] = name;
        // The code is built from the refused name itself, so a mismatch between name and code
        // cannot be what the server objects to. The slice needs names of at least three UTF-16
        // units, which the rows above all have.
        account["PersonalRefCode"] = name[..3] + "-" + a.DeviceId[..4];
        Refused(await a.AddAsync("accountsdata", account), "account");
        // The rename needs a stored document to work on, so a valid account is added once the bad
        // one has been refused.
        var id = await a.AddAccountAsync();
        Refused(await a.MergeAsync("accountsdata", id, new JsonObject { ["SnapchatName"] = name }), "rename");
        Refused(await a.AddAsync("users", a.Post(name: name)), "post");
        Assert.Equal("snappy", (await a.MyAccountAsync()).GetProperty("fields").GetProperty("SnapchatName").GetString());
    }

    [Fact]
    public async Task A_rename_renames_the_users_current_posts_at_once_and_the_feed_shows_it()
    {
        var a = await NewUserAsync();
        var id = await a.AddAccountAsync();
        var other = await NewPosterAsync();
        Assert.Equal(HttpStatusCode.Created, (await a.AddAsync("users", a.Post())).Status);
        Assert.Equal(HttpStatusCode.Created, (await other.AddAsync("users", other.Post())).Status);
        // The same query is used for each read of the feed. A read before the rename puts the old
        // names in the cache, so a rename that failed to refresh the cached feed would show up
        // below.
        var feed = Query(orderBy: "PubliShedTime", limit: 100);
        Assert.Equal(2, (await other.DocumentsAsync("users", feed)).Count); // the feed is cached now

        // Both posts carry the same time because the clock has not moved, so their order in the
        // feed is not fixed. Sorting both sides ordinally makes the comparison independent of that
        // and of the generated user ids.
        async Task<List<string?>> NamesAsync() => (await other.DocumentsAsync("users", feed))
            .Select(d => d.GetProperty("fields")).Select(f => f.GetProperty("UserId").GetString() + ":" + f.GetProperty("SnapchatName").GetString())
            .Order(StringComparer.Ordinal).ToList<string?>();

        Assert.Equal(HttpStatusCode.NoContent, (await a.MergeAsync("accountsdata", id, new JsonObject { ["SnapchatName"] = "renamed" })).Status);
        Assert.Equal(new[] { a.UserId + ":renamed", other.UserId + ":snappy" }.Order(StringComparer.Ordinal), await NamesAsync());

        // Through PATCH, from another device, inside a batch: the same.
        Assert.Equal(HttpStatusCode.NoContent, (await a.OnAnotherDevice().PatchAsync("accountsdata", id, new JsonObject { ["SnapchatName"] = "again" })).Status);
        Assert.Contains(a.UserId + ":again", await NamesAsync());
        var batch = new JsonObject { ["writes"] = new JsonArray(new JsonObject
        {
            ["op"] = "update", ["collection"] = "accountsdata", ["id"] = id, ["fields"] = new JsonObject { ["SnapchatName"] = "batched" },
        }) };
        // The batch route answers 200 where a single PATCH or merge answers 204.
        Assert.Equal(HttpStatusCode.OK, (await a.SendAsync(HttpMethod.Post, "v1/batch", batch.ToJsonString())).Status);
        Assert.Contains(a.UserId + ":batched", await NamesAsync());

        // The next post must carry the new name.
        Server.Clock.Advance(TimeSpan.FromMinutes(1));
        // Post() without a name still says "snappy", while the account document now says
        // "batched".
        Refused(await a.AddAsync("users", a.Post()), "the old name");
        Assert.Equal(HttpStatusCode.Created, (await a.AddAsync("users", a.Post(name: "batched"))).Status);
    }

    /// <summary>Who has a card in the feed, as "user on device".</summary>
    private static async Task<List<string>> CardsAsync(ApiClient reader) =>
        (await reader.DocumentsAsync("users", Query(orderBy: "PubliShedTime", limit: 100)))
            .Select(d => d.GetProperty("fields")).Select(f => f.GetProperty("UserId").GetString() + " on " + f.GetProperty("DeviceId").GetString())
            .Order(StringComparer.Ordinal).ToList();

    [Fact]
    public async Task A_post_replaces_the_posters_and_the_devices_earlier_cards_also_when_the_client_did_not_delete_them()
    {
        var a = await NewPosterAsync();
        var stranger = await NewPosterAsync();
        Assert.Equal(HttpStatusCode.Created, (await stranger.AddAsync("users", stranger.Post())).Status);
        Assert.Equal(HttpStatusCode.Created, (await a.AddAsync("users", a.Post())).Status);
        Server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Created, (await a.AddAsync("users", a.Post())).Status);
        // The poster has posted twice without deleting anything and has one card left; the
        // stranger's card must survive both posts.
        Assert.Equal(new[] { a.UserId + " on " + a.DeviceId, stranger.UserId + " on " + stranger.DeviceId }.Order(StringComparer.Ordinal), await CardsAsync(stranger));

        // The same person on another phone, then someone else on that phone: one card for each person and each phone.
        Server.Clock.Advance(TimeSpan.FromMinutes(1));
        var phone = a.OnAnotherDevice();
        Assert.Equal(HttpStatusCode.Created, (await phone.AddAsync("users", phone.Post())).Status);
        // The device id is derived from the device key, so a new client with the phone's key is a
        // different user on the same device.
        var b = await (await new ApiClient(Server.Http, phone.DeviceKey).SignedUpAsync()).WithAccountAsync();
        Assert.Equal(HttpStatusCode.Created, (await b.AddAsync("users", b.Post())).Status);
        // The first poster has no card left: posting from the phone replaced the card from the
        // first device, and the second person's post replaced the one on the phone.
        Assert.Equal(new[] { b.UserId + " on " + phone.DeviceId, stranger.UserId + " on " + stranger.DeviceId }.Order(StringComparer.Ordinal), await CardsAsync(stranger));
    }

    [Fact]
    public async Task People_posting_at_once_on_one_phone_leave_one_card_of_it()
    {
        var first = await NewPosterAsync();
        var people = new List<ApiClient> { first };
        // Seven more users with the first one's device key make eight people on one device.
        for (var i = 0; i < 7; i++) people.Add(await (await new ApiClient(Server.Http, first.DeviceKey).SignedUpAsync()).WithAccountAsync());
        // Sent in parallel on purpose. If two adds could both look for earlier cards before either
        // had stored its own, each would succeed and two cards would remain.
        var answers = await Task.WhenAll(people.Select(p => p.AddAsync("users", p.Post())));
        Assert.All(answers, r => Assert.True(r.Status == HttpStatusCode.Created, r.Raw));
        // Which person's card survives depends on the order in which the server handles the adds,
        // so the check covers just the device.
        var card = Assert.Single(await CardsAsync(first));
        Assert.EndsWith(" on " + first.DeviceId, card, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each length is one its field must refuse. For the two codes, 9 is one more than the eight
    /// characters of a well-formed code.
    /// </summary>
    [Theory]
    [InlineData("accountsdata", "AffiliateRefCode", 9)]
    [InlineData("accountsdata", "AffiliateRefCode", 60_000)]
    [InlineData("accountsdata", "PersonalRefCode", 9)]
    [InlineData("accountsdata", "SnapchatName", 16)]
    [InlineData("accountsdata", "Email", 257)]
    [InlineData("accountsdata", "UserId", 25)]
    [InlineData("accountsdata", "RegisteredDeviceId", 33)]
    [InlineData("users", "SnapchatName", 16)]
    [InlineData("users", "UserId", 25)]
    [InlineData("users", "DeviceId", 33)]
    public async Task Texts_longer_than_their_field_holds_are_invalid_requests_on_every_write(string collection, string field, int length)
    {
        var a = await NewUserAsync();
        var id = await a.AddAccountAsync();
        var text = new string('x', length);
        var doc = collection == "users" ? a.Post() : a.Account();
        doc[field] = text;
        // The document names the first user but is sent by another one without an account, which
        // the rules would deny with 403. Getting 400 shows that the length is checked before the
        // rules.
        var b = await NewUserAsync();
        var add = await b.AddAsync(collection, doc);
        Assert.True(add.Status == HttpStatusCode.BadRequest, add.Raw);
        Assert.Equal("invalid-request", add.Code);
        Assert.Contains(field, add.Detail, StringComparison.Ordinal);

        // In the "users" rows the id belongs to an account document and not to a card, and the
        // length still decides the answer. A JsonNode can have one parent at most, so each call
        // gets its own copy.
        var change = new JsonObject { [field] = text };
        Assert.Equal("invalid-request", (await a.PatchAsync(collection, id, change.DeepClone().AsObject())).Code);
        Assert.Equal("invalid-request", (await a.MergeAsync(collection, id, change.DeepClone().AsObject())).Code);
        // The first user's account document must still be there with its eleven fields, none added
        // or lost.
        Assert.Equal(11, (await a.MyAccountAsync()).GetProperty("fields").EnumerateObject().Count());
    }
}

/// <summary>
/// xUnit does not run an abstract class, so each store needs a subclass here; a test added to the
/// base class then runs on both.
/// </summary>
public sealed class PostIntegrityTestsOnSqlite() : PostIntegrityTests(Provider.Sqlite);
public sealed class PostIntegrityTestsOnPostgres() : PostIntegrityTests(Provider.Postgres);
