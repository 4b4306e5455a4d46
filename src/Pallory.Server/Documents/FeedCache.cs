using System.Collections.Concurrent;

namespace Pallory.Server.Documents;

/// <summary>
/// Serialized answers of unfiltered, ordered queries of "users" (the feed every user asks for), dropped on
/// every write to the collection and on every hide or restore. Each answer is tagged with the version that was current when its query
/// started; a write bumps the version after it committed, so an answer read before a write can never be
/// served after that write has been acknowledged.
/// </summary>
internal sealed class FeedCache
{
    private const int MaxEntries = 512;

    private readonly ConcurrentDictionary<(string OrderBy, int Limit), Entry> _entries = new();
    private readonly ConcurrentDictionary<(string OrderBy, int Limit, long Version), Task<FeedPage>> _loading = new();
    private long _version;
    private long _appliedChange;
    private volatile bool _enabled;

    private sealed record Entry(long Version, FeedPage Body);

    /// <summary>Posts loaded per cached feed, for each post a page shows: room for the posts a caller's blocks leave out.</summary>
    public const int Depth = 4;

    /// <param name="enabled">False until invalidations from other servers are known to arrive.</param>
    public FeedCache(bool enabled = true) => _enabled = enabled;

    public long Version => Interlocked.Read(ref _version);

    /// <summary>The highest numbered database change whose invalidation this cache has applied (see <see cref="FeedChanges"/>).</summary>
    public long AppliedChange => Interlocked.Read(ref _appliedChange);

    public bool Enabled => _enabled;

    public static bool IsCacheable(CollectionSchema schema, DocumentQuery query) =>
        ReferenceEquals(schema, CollectionSchema.Users) && query.Filters.Count == 0 && query.OrderBy is not null && query.Limit is not null;

    public bool TryGet(DocumentQuery query, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out FeedPage? body)
    {
        body = null;
        if (!_enabled || !_entries.TryGetValue((query.OrderBy!, query.Limit!.Value), out var e) || e.Version != Version) return false;
        body = e.Body;
        return true;
    }

    public void Store(DocumentQuery query, long versionAtStart, FeedPage body)
    {
        if (!_enabled || versionAtStart != Version) return;
        if (_entries.Count >= MaxEntries) _entries.Clear();
        _entries[(query.OrderBy!, query.Limit!.Value)] = new Entry(versionAtStart, body);
    }

    /// <summary>
    /// The cached answer, or one load shared by every reader that misses at the same version: after a write,
    /// a crowd of feed readers costs the database one query, not one each. A reader that arrives after the
    /// next write never joins a load that started before it.
    /// </summary>
    public Task<FeedPage> GetOrLoadAsync(DocumentQuery query, Func<Task<FeedPage>> load)
    {
        if (TryGet(query, out var body)) return Task.FromResult(body);
        if (!_enabled) return load();
        var version = Version;
        var key = (query.OrderBy!, query.Limit!.Value, version);
        var mine = new TaskCompletionSource<FeedPage>(TaskCreationOptions.RunContinuationsAsynchronously);
        var shared = _loading.GetOrAdd(key, mine.Task);
        if (shared != mine.Task) return shared;
        _ = RunAsync();
        return mine.Task;

        async Task RunAsync()
        {
            try
            {
                var loaded = await load();
                Store(query, version, loaded);
                mine.SetResult(loaded);
            }
            catch (Exception e)
            {
                mine.SetException(e);
            }
            finally
            {
                _loading.TryRemove(new KeyValuePair<(string, int, long), Task<FeedPage>>(key, mine.Task));
            }
        }
    }

    public void Invalidate()
    {
        Interlocked.Increment(ref _version);
        _entries.Clear();
    }

    /// <summary>Drops the cache for change number <paramref name="change"/>, which every lower number committed before.</summary>
    public void Invalidate(long change)
    {
        Invalidate();
        MarkApplied(change);
    }

    /// <summary>Change <paramref name="change"/> and every lower number are in what this server serves.</summary>
    public void MarkApplied(long change)
    {
        long seen;
        while ((seen = Interlocked.Read(ref _appliedChange)) < change && Interlocked.CompareExchange(ref _appliedChange, change, seen) != seen) { }
    }

    /// <summary>Stops serving answers (e.g. while the change feed from other servers is interrupted).</summary>
    public void Disable()
    {
        _enabled = false;
        Invalidate();
    }

    public void Enable()
    {
        Invalidate();
        _enabled = true;
    }
}
