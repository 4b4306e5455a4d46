using System.Net;
using Pallory.Server.Documents;
using Pallory.Server.Tests.Server.Infrastructure;
using static Pallory.Server.Tests.Server.Infrastructure.ApiClient;

namespace Pallory.Server.Tests.Server;

public sealed class FeedCacheUnitTests
{
    private static readonly DocumentQuery Feed = new([], "PubliShedTime", 100);

    [Fact]
    public void An_answer_computed_before_a_write_is_never_served_after_it()
    {
        var cache = new FeedCache();
        var before = cache.Version;
        cache.Invalidate(); // a write completes while the query runs
        cache.Store(Feed, before, [1]);
        Assert.False(cache.TryGet(Feed, out _));

        cache.Store(Feed, cache.Version, [2]);
        Assert.True(cache.TryGet(Feed, out var body));
        Assert.Equal([2], body);
        Assert.False(cache.TryGet(Feed with { Limit = 99 }, out _));
        cache.Invalidate();
        Assert.False(cache.TryGet(Feed, out _));
    }

    [Fact]
    public async Task Readers_that_miss_together_share_one_load_but_never_one_from_before_a_write()
    {
        var cache = new FeedCache();
        var gate = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        var loads = 0;
        Task<byte[]> Load() { Interlocked.Increment(ref loads); return gate.Task; }

        var first = cache.GetOrLoadAsync(Feed, Load);
        var second = cache.GetOrLoadAsync(Feed, Load);
        Assert.Equal(1, loads);
        cache.Invalidate(); // a write completes while the load runs
        var afterWrite = cache.GetOrLoadAsync(Feed, () => { Interlocked.Increment(ref loads); return Task.FromResult<byte[]>([9]); });
        Assert.Equal(2, loads);
        Assert.Equal([9], await afterWrite);

        gate.SetResult([1]);
        Assert.Equal([1], await first);
        Assert.Equal([1], await second);
        // The load from before the write is not kept; the one after it is.
        Assert.True(cache.TryGet(Feed, out var kept));
        Assert.Equal([9], kept);
    }

    [Fact]
    public async Task A_failed_load_reaches_its_readers_and_is_not_kept()
    {
        var cache = new FeedCache();
        await Assert.ThrowsAsync<InvalidOperationException>(() => cache.GetOrLoadAsync(Feed, () => Task.FromException<byte[]>(new InvalidOperationException())));
        Assert.Equal([3], await cache.GetOrLoadAsync(Feed, () => Task.FromResult<byte[]>([3])));
    }

    [Fact]
    public void A_disabled_cache_serves_and_keeps_nothing()
    {
        var cache = new FeedCache(enabled: false);
        cache.Store(Feed, cache.Version, [1]);
        Assert.False(cache.TryGet(Feed, out _));
        cache.Enable();
        cache.Store(Feed, cache.Version, [1]);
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
}
