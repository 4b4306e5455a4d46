using System.Collections.Concurrent;
using Pallory.Server.Data;

namespace Pallory.Server.Accounts;

/// <summary>
/// Which token subjects still exist, so that deleting an account ends its access tokens at once.
/// Confirmed users are remembered; a deletion forgets them here and, on PostgreSQL, on every other server.
/// </summary>
internal sealed class KnownUsers(Db db)
{
    public const string DeletedPayloadPrefix = "user-deleted:";
    private const int MaxRemembered = 200_000;

    private readonly ConcurrentDictionary<string, byte> _confirmed = new(StringComparer.Ordinal);
    // Ids are never reused, so remembering deletions closes the gap of a check that raced the deletion.
    private readonly ConcurrentDictionary<string, byte> _deleted = new(StringComparer.Ordinal);

    public async Task<bool> ExistsAsync(string userId, CancellationToken ct)
    {
        if (_deleted.ContainsKey(userId)) return false;
        if (_confirmed.ContainsKey(userId)) return true;
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Db.Command(c, null, "SELECT 1 FROM \"AspNetUsers\" WHERE \"Id\" = @id");
        Db.Add(cmd, "@id", userId);
        if (await cmd.ExecuteScalarAsync(ct) is null) return false;
        if (_confirmed.Count >= MaxRemembered) _confirmed.Clear();
        _confirmed.TryAdd(userId, 0);
        return !_deleted.ContainsKey(userId);
    }

    public void Forget(string userId)
    {
        if (_deleted.Count >= MaxRemembered) _deleted.Clear();
        _deleted.TryAdd(userId, 0);
        _confirmed.TryRemove(userId, out _);
    }

    public void ForgetAll() => _confirmed.Clear();
}
