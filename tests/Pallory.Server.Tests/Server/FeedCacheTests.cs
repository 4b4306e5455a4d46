using System.Net;
using Pallory.Server.Data;
using Pallory.Server.Documents;
using Pallory.Server.Tests.Server.Infrastructure;
using static Pallory.Server.Tests.Server.Infrastructure.ApiClient;

namespace Pallory.Server.Tests.Server;

public sealed class FeedCacheUnitTests
{
    private static readonly DocumentQuery Feed = new([], "PubliShedTime", 100);

    // Distinct answers, told apart by identity.
    private static readonly FeedPage P1 = new([], [], 100, complete: true), P2 = new([], [], 100, complete: true),
        P3 = new([], [], 100, complete: true), P9 = new([], [], 100, complete: true);

    [Fact]
    public void An_answer_computed_before_a_write_is_never_served_after_it()
    {
        var cache = new FeedCache();
        var before = cache.Version;
        cache.Invalidate(); // a write completes while the query runs
        cache.Store(Feed, before, P1);
        Assert.False(cache.TryGet(Feed, out _));

        cache.Store(Feed, cache.Version, P2);
        Assert.True(cache.TryGet(Feed, out var body));
        Assert.Same(P2, body);
        Assert.False(cache.TryGet(Feed with { Limit = 99 }, out _));
        cache.Invalidate();
        Assert.False(cache.TryGet(Feed, out _));
    }

    [Fact]
    public async Task Readers_that_miss_together_share_one_load_but_never_one_from_before_a_write()
    {
        var cache = new FeedCache();
        var gate = new TaskCompletionSource<FeedPage>(TaskCreationOptions.RunContinuationsAsynchronously);
        var loads = 0;
        Task<FeedPage> Load() { Interlocked.Increment(ref loads); return gate.Task; }

        var first = cache.GetOrLoadAsync(Feed, Load);
        var second = cache.GetOrLoadAsync(Feed, Load);
        Assert.Equal(1, loads);
        cache.Invalidate(); // a write completes while the load runs
        var afterWrite = cache.GetOrLoadAsync(Feed, () => { Interlocked.Increment(ref loads); return Task.FromResult(P9); });
        Assert.Equal(2, loads);
        Assert.Same(P9, await afterWrite);

        gate.SetResult(P1);
        Assert.Same(P1, await first);
        Assert.Same(P1, await second);
        // The load from before the write is not kept; the one after it is.
        Assert.True(cache.TryGet(Feed, out var kept));
        Assert.Same(P9, kept);
    }

    [Fact]
    public async Task A_failed_load_reaches_its_readers_and_is_not_kept()
    {
        var cache = new FeedCache();
        await Assert.ThrowsAsync<InvalidOperationException>(() => cache.GetOrLoadAsync(Feed, () => Task.FromException<FeedPage>(new InvalidOperationException())));
        Assert.Same(P3, await cache.GetOrLoadAsync(Feed, () => Task.FromResult(P3)));
    }

    [Fact]
    public void A_disabled_cache_serves_and_keeps_nothing()
    {
        var cache = new FeedCache(enabled: false);
        cache.Store(Feed, cache.Version, P1);
        Assert.False(cache.TryGet(Feed, out _));
        cache.Enable();
        cache.Store(Feed, cache.Version, P1);
        Assert.True(cache.TryGet(Feed, out _));
        cache.Disable();
        Assert.False(cache.TryGet(Feed, out _));
    }

    [Fact]
    public void Only_unfiltered_ordered_limited_queries_of_users_are_cached()
    {
        Assert.True(FeedCache.IsCacheable(CollectionSchema.Users, Feed));
        Assert.False(FeedCache.IsCacheable(CollectionSchema.AccountsData, Feed));
        Assert.False(FeedCache.IsCacheable(CollectionSchema.Users, Feed with { Filters = [new Filter("UserId", FilterOp.Equal, "x")] }));
        Assert.False(FeedCache.IsCacheable(CollectionSchema.Users, Feed with { OrderBy = null }));
        Assert.False(FeedCache.IsCacheable(CollectionSchema.Users, Feed with { Limit = null }));
    }
}

public abstract class FeedCacheTests(Provider provider) : ServerTestBase(provider)
{
    private static readonly object FeedQuery = Query(orderBy: "PubliShedTime", limit: 100);

    private static async Task<List<string>> FeedIdsAsync(ApiClient a) =>
        (await a.DocumentsAsync("users", FeedQuery)).Select(d => d.GetProperty("id").GetString()!).ToList();

    [Fact]
    public async Task Every_completed_write_is_in_the_next_feed_even_while_others_keep_reading()
    {
        var reader = await NewUserAsync();
        var writers = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => NewPosterAsync()));
        using var stop = new CancellationTokenSource();
        var background = Enumerable.Range(0, 6).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested) await reader.QueryAsync("users", FeedQuery);
        })).ToList();
        try
        {
            for (var round = 0; round < 6; round++)
            {
                foreach (var w in writers)
                {
                    var added = await w.AddAsync("users", w.Post());
                    Assert.Equal(HttpStatusCode.Created, added.Status);
                    var id = added.Body.GetProperty("id").GetString()!;
                    Assert.Equal(id, (await FeedIdsAsync(reader))[0]);

                    Assert.Equal(HttpStatusCode.NoContent, (await w.DeleteAsync("users", id)).Status);
                    Assert.DoesNotContain(id, await FeedIdsAsync(reader));
                }
                Server.Clock.Advance(TimeSpan.FromSeconds(56));
            }
        }
        finally
        {
            stop.Cancel();
            await Task.WhenAll(background);
        }
    }
}

public sealed class FeedCacheTestsOnSqlite() : FeedCacheTests(Provider.Sqlite);
public sealed class FeedCacheTestsOnPostgres() : FeedCacheTests(Provider.Postgres);

/// <summary>Two servers on one PostgreSQL database: a write on one drops the cached feed of the other.</summary>
public sealed class FeedCacheAcrossServersTests
{
    [Fact]
    public async Task A_write_through_one_server_reaches_the_cached_feed_of_another()
    {
        await using var first = await TestServer.StartAsync(Provider.Postgres, onLoopback: true);
        await using var second = await TestServer.StartAsync(Provider.Postgres, sharedDatabase: first.Database, onLoopback: true);
        var onFirst = await (await first.NewDevice().SignedUpAsync()).WithAccountAsync();
        var onSecond = new ApiClient(second.Http) { AccessToken = onFirst.AccessToken };
        var feedQuery = Query(orderBy: "PubliShedTime", limit: 100);

        // Wait until the second server listens for changes, then let it cache the (empty) feed.
        var cache = (FeedCache)second.Services.GetService(typeof(FeedCache))!;
        for (var i = 0; i < 400 && !cache.Enabled; i++) await Task.Delay(25);
        Assert.True(cache.Enabled);
        Assert.Empty(await onSecond.DocumentsAsync("users", feedQuery));
        Assert.Empty(await onSecond.DocumentsAsync("users", feedQuery));

        var added = await onFirst.AddAsync("users", onFirst.Post());
        Assert.Equal(HttpStatusCode.Created, added.Status);
        var seen = false;
        for (var i = 0; i < 400 && !seen; i++)
        {
            seen = (await onSecond.DocumentsAsync("users", feedQuery)).Count == 1;
            if (!seen) await Task.Delay(25);
        }
        Assert.True(seen, "the second server kept serving its old feed");

        // An account deleted through one server cannot use its token on the other.
        Assert.Equal(HttpStatusCode.NoContent, (await onFirst.SendAsync(HttpMethod.Delete, "v1/accounts/me")).Status);
        var refused = false;
        for (var i = 0; i < 400 && !refused; i++)
        {
            refused = (await onSecond.QueryAsync("users", feedQuery)).Status == HttpStatusCode.Unauthorized;
            if (!refused) await Task.Delay(25);
        }
        Assert.True(refused);
    }

    [Fact]
    public async Task A_reader_told_of_a_write_finds_it_on_any_server_even_before_that_server_heard_of_it()
    {
        await using var first = await TestServer.StartAsync(Provider.Postgres, onLoopback: true);
        await using var second = await TestServer.StartAsync(Provider.Postgres, sharedDatabase: first.Database, onLoopback: true);
        var writer = await (await first.NewDevice().SignedUpAsync()).WithAccountAsync();
        var onSecond = new ApiClient(second.Http) { AccessToken = writer.AccessToken };
        var feedQuery = Query(orderBy: "PubliShedTime", limit: 100);
        var cache = (FeedCache)second.Services.GetService(typeof(FeedCache))!;
        for (var i = 0; i < 400 && !cache.Enabled; i++) await Task.Delay(25);
        Assert.True(cache.Enabled);

        // Writes through either server are numbered in one order, and the answer says the number.
        var added = await writer.AddAsync("users", writer.Post());
        Assert.Equal(HttpStatusCode.Created, added.Status);
        Assert.True(added.Change > 0, "the write's answer carries no change number");
        var deleted = await onSecond.DeleteAsync("users", added.Body.GetProperty("id").GetString()!);
        Assert.True(deleted.Change > added.Change, $"change {deleted.Change} after {added.Change}");

        // The second server caches the feed; a row then reaches the database without any notification, as a write
        // whose notification is still on its way. Told of a later change, the second server reads the database.
        Assert.Empty(await onSecond.DocumentsAsync("users", feedQuery));
        var db = (Db)first.Services.GetService(typeof(Db))!;
        await using (var c = await db.OpenAsync())
        {
            await using var insert = Db.Command(c, null,
                "INSERT INTO \"doc_users\" (\"Id\", \"UserId\", \"SnapchatName\", \"GenderType\", \"PubliShedTime\", \"Reason\", \"BirthDate\", \"DeviceId\", \"IsPro\") " +
                "VALUES ('unheard', 'u', 'unheard', 1, 133000000000000000, 0, 0, 'd', TRUE)");
            await insert.ExecuteNonQueryAsync();
        }
        Assert.Empty(await onSecond.DocumentsAsync("users", feedQuery));
        onSecond.SeenChange = cache.AppliedChange + 1;
        Assert.Single(await onSecond.DocumentsAsync("users", feedQuery));
        onSecond.SeenChange = cache.AppliedChange;
        Assert.Empty(await onSecond.DocumentsAsync("users", feedQuery));

        // Malformed numbers are ignored, never a failure.
        foreach (var odd in new[] { "-5", "abc", "99999999999999999999999", "" })
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, "v1/collections/users/query")
            {
                Content = new StringContent("{\"orderBy\":{\"field\":\"PubliShedTime\",\"direction\":\"desc\"},\"limit\":100}", System.Text.Encoding.UTF8, "application/json"),
            };
            req.Headers.TryAddWithoutValidation("X-Device-Key", writer.DeviceKey);
            req.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", writer.AccessToken);
            req.Headers.TryAddWithoutValidation("X-Pallory-Change", odd);
            using var resp = await second.Http.SendAsync(req);
            Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        }
    }
}
