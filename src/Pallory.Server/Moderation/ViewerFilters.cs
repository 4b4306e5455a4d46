using System.Collections.Concurrent;
using System.Collections.Frozen;
using Pallory.Server.Data;

namespace Pallory.Server.Moderation;

/// <summary>What one user must not see in the feed: blocked people both ways (user and device) and posts they reported.</summary>
internal sealed class ViewerFilter(FrozenSet<string> users, FrozenSet<string> devices, FrozenSet<string> posts)
{
    public static readonly ViewerFilter None = new(FrozenSet<string>.Empty, FrozenSet<string>.Empty, FrozenSet<string>.Empty);

    public FrozenSet<string> Users { get; } = users;
    public FrozenSet<string> Devices { get; } = devices;
    public FrozenSet<string> Posts { get; } = posts;

    public bool IsEmpty => Users.Count == 0 && Devices.Count == 0 && Posts.Count == 0;

    public bool Hides(string postId, string? userId, string? deviceId) =>
        Posts.Contains(postId) || (userId is not null && Users.Contains(userId)) || (deviceId is not null && Devices.Contains(deviceId));

    public static ViewerFilter From(string viewer, IEnumerable<BlockRow> blocks, IEnumerable<string> reportedPosts)
    {
        var users = new HashSet<string>(StringComparer.Ordinal);
        var devices = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in blocks)
        {
            // Blocking works both ways: the blocker does not see the card's user and device, nor they the blocker.
            if (b.BlockerUserId == viewer)
            {
                users.Add(b.BlockedUserId);
                if (!string.IsNullOrEmpty(b.BlockedDeviceId)) devices.Add(b.BlockedDeviceId);
            }
            if (b.BlockedUserId == viewer)
            {
                users.Add(b.BlockerUserId);
                if (!string.IsNullOrEmpty(b.BlockerDeviceId)) devices.Add(b.BlockerDeviceId);
            }
        }
        var posts = reportedPosts.ToFrozenSet(StringComparer.Ordinal);
        return users.Count == 0 && devices.Count == 0 && posts.Count == 0
            ? None
            : new ViewerFilter(users.ToFrozenSet(StringComparer.Ordinal), devices.ToFrozenSet(StringComparer.Ordinal), posts);
    }
}

/// <summary>
/// Every user's <see cref="ViewerFilter"/>, held in memory so that filtering the shared feed for a caller costs
/// no database query. Loaded whole at start (and again whenever PostgreSQL change notifications were interrupted),
/// then kept current by reloading the users a committed write touched; other servers hear of those users through
/// the change channel.
/// </summary>
internal sealed class ViewerFilters(Db db, ILogger<ViewerFilters> logger)
{
    public const string ChangedPayloadPrefix = "viewer:";

    private readonly ConcurrentDictionary<string, ViewerFilter> _filters = new(StringComparer.Ordinal);
    // Users whose filter changed on another server and has not been read again since, each with the mark's stamp: a
    // reload that began before a later mark read too early to clear it.
    private readonly ConcurrentDictionary<string, long> _stale = new(StringComparer.Ordinal);
    private long _marks;
    // One reload at a time: a reload that read the store later must never be overwritten by one that read it earlier.
    private readonly SemaphoreSlim _reloading = new(1, 1);

    /// <summary>The user's filter, or null while a change of it is known and not read yet (ask the database).</summary>
    public ViewerFilter? For(string userId) =>
        _stale.ContainsKey(userId) ? null : _filters.GetValueOrDefault(userId) ?? ViewerFilter.None;

    /// <summary>The user's filter changed in the database; until it is read again, <see cref="For"/> knows nothing.</summary>
    public void MarkStale(string userId) => _stale[userId] = Interlocked.Increment(ref _marks);

    private void ClearMarks(IEnumerable<KeyValuePair<string, long>> readAfter)
    {
        foreach (var mark in readAfter) _stale.TryRemove(mark);
    }

    public async Task LoadAllAsync(CancellationToken ct = default)
    {
        await _reloading.WaitAsync(ct);
        try
        {
            var marks = _stale.ToArray();
            var blocks = new Dictionary<string, List<BlockRow>>(StringComparer.Ordinal);
            var reports = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            await using var c = await db.OpenAsync(ct);
            foreach (var b in await ReadBlocksAsync(c, null, ct))
            {
                Bucket(blocks, b.BlockerUserId).Add(b);
                Bucket(blocks, b.BlockedUserId).Add(b);
            }
            await using (var cmd = Db.Command(c, null, $"SELECT \"ReporterUserId\", \"PostId\" FROM \"{PalloryDbContext.ReportsTable}\""))
            await using (var r = await cmd.ExecuteReaderAsync(ct))
                while (await r.ReadAsync(ct)) Bucket(reports, r.GetString(0)).Add(r.GetString(1));

            _filters.Clear();
            foreach (var user in blocks.Keys.Union(reports.Keys))
                _filters[user] = ViewerFilter.From(user, blocks.GetValueOrDefault(user) ?? [], reports.GetValueOrDefault(user) ?? []);
            ClearMarks(marks);
        }
        finally
        {
            _reloading.Release();
        }
    }

    /// <summary>Reads the given users' blocks and reports again, after a write to them committed.</summary>
    public async Task ReloadAsync(IEnumerable<string> userIds, CancellationToken ct = default)
    {
        var ids = userIds.Where(u => !string.IsNullOrEmpty(u)).Distinct(StringComparer.Ordinal).ToList();
        if (ids.Count == 0) return;
        await _reloading.WaitAsync(ct);
        try
        {
            await using var c = await db.OpenAsync(ct);
            foreach (var user in ids)
            {
                var mark = _stale.TryGetValue(user, out var stamp) ? new KeyValuePair<string, long>(user, stamp) : (KeyValuePair<string, long>?)null;
                var blocks = await ReadBlocksAsync(c, user, ct);
                var posts = new List<string>();
                await using (var cmd = Db.Command(c, null, $"SELECT \"PostId\" FROM \"{PalloryDbContext.ReportsTable}\" WHERE \"ReporterUserId\" = @u"))
                {
                    Db.Add(cmd, "@u", user);
                    await using var r = await cmd.ExecuteReaderAsync(ct);
                    while (await r.ReadAsync(ct)) posts.Add(r.GetString(0));
                }
                var filter = ViewerFilter.From(user, blocks, posts);
                if (filter.IsEmpty) _filters.TryRemove(user, out _);
                else _filters[user] = filter;
                if (mark is { } m) ClearMarks([m]);
            }
        }
        finally
        {
            _reloading.Release();
        }
    }

    /// <summary>Reloads after a change notification; a failure is logged and mended by the next full load.</summary>
    public async Task ReloadQuietlyAsync(string userId)
    {
        try
        {
            await ReloadAsync([userId]);
        }
        catch (Exception e)
        {
            logger.LogWarning("Could not reload the feed filter of a user ({Error}).", e.Message);
        }
    }

    private static async Task<List<BlockRow>> ReadBlocksAsync(System.Data.Common.DbConnection c, string? user, CancellationToken ct)
    {
        var sql = $"SELECT \"BlockerUserId\", \"BlockerDeviceId\", \"BlockedUserId\", \"BlockedDeviceId\" FROM \"{PalloryDbContext.BlocksTable}\"";
        if (user is not null) sql += " WHERE \"BlockerUserId\" = @u OR \"BlockedUserId\" = @u";
        await using var cmd = Db.Command(c, null, sql);
        if (user is not null) Db.Add(cmd, "@u", user);
        var list = new List<BlockRow>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new BlockRow
            {
                BlockerUserId = r.GetString(0),
                BlockerDeviceId = r.GetString(1),
                BlockedUserId = r.GetString(2),
                BlockedDeviceId = r.IsDBNull(3) ? null : r.GetString(3),
            });
        return list;
    }

    private static List<T> Bucket<T>(Dictionary<string, List<T>> map, string key)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = [];
        return list;
    }
}
