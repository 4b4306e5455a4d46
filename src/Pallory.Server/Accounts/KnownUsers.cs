using Microsoft.Extensions.Caching.Memory;
using Pallory.Server.Data;

namespace Pallory.Server.Accounts;

/// <summary>
/// Which token subjects still exist, so that deleting an account ends its access tokens at once. Answers are
/// kept in a size-limited memory cache (an unknown id can be sent as often as anyone likes, so nothing here may
/// grow without bound); a deletion marks the user gone here and, on PostgreSQL, on every other server.
/// </summary>
internal sealed class KnownUsers : IDisposable
{
    public const string DeletedPayloadPrefix = "user-deleted:";
    public const long DefaultCapacity = 200_000;

    private static readonly MemoryCacheEntryOptions OneEntry = new() { Size = 1 };

    private readonly Db _db;
    private readonly MemoryCache _answers;
    private readonly Lock _gate = new();
    // Bumped by every forgetting: an answer read from the database before it may be stale and is not kept.
    private long _generation;

    public KnownUsers(Db db) : this(db, DefaultCapacity) { }

    internal KnownUsers(Db db, long capacity)
    {
        _db = db;
        _answers = new MemoryCache(new MemoryCacheOptions { SizeLimit = capacity });
    }

    /// <summary>The number of answers kept now, never more than the capacity.</summary>
    internal int Count => _answers.Count;

    public async Task<bool> ExistsAsync(string userId, CancellationToken ct)
    {
        // Read before the cache: a forgetting between the two must also void what the database says next.
        var generation = Volatile.Read(ref _generation);
        if (_answers.TryGetValue(userId, out bool known)) return known;
        bool exists;
        await using (var c = await _db.OpenAsync(ct))
        {
            await using var cmd = Db.Command(c, null, "SELECT 1 FROM \"AspNetUsers\" WHERE \"Id\" = @id");
            Db.Add(cmd, "@id", userId);
            exists = await cmd.ExecuteScalarAsync(ct) is not null;
        }
        lock (_gate)
        {
            // Ids are never reused, so "not there" is as lasting an answer as "deleted".
            if (_generation == generation) _answers.Set(userId, exists, OneEntry);
            // A deletion that happened while the row was read wins over what was read.
            else if (_answers.TryGetValue(userId, out bool now)) exists &= now;
        }
        return exists;
    }

    public void Forget(string userId)
    {
        lock (_gate)
        {
            // Removed first: when the cache is full the mark may not be kept, and the database then says "gone".
            _answers.Remove(userId);
            _answers.Set(userId, false, OneEntry);
            NextGeneration();
        }
    }

    /// <summary>Forgets every answer, for when deletions may have been missed (the change channel was down).</summary>
    public void ForgetAll()
    {
        lock (_gate)
        {
            _answers.Clear();
            NextGeneration();
        }
    }

    // After the change, never before: a look-up that sees the new generation also sees the change in the cache.
    private void NextGeneration() => Volatile.Write(ref _generation, _generation + 1);

    public void Dispose() => _answers.Dispose();
}
