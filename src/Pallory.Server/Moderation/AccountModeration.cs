using Microsoft.EntityFrameworkCore;
using Pallory.Server.Api;
using Pallory.Server.Data;
using Pallory.Server.Documents;

namespace Pallory.Server.Moderation;

/// <summary>What accounts owe to moderation: their age, the ban check, and the data that leaves with them.</summary>
internal static class AccountModeration
{
    public static async Task RecordCreatedAsync(PalloryDbContext db, string userId, TimeProvider clock, CancellationToken ct)
    {
        db.UserCreated.Add(new UserCreatedRow { UserId = userId, CreatedUnixMs = clock.GetUtcNow().ToUnixTimeMilliseconds() });
        await db.SaveChangesAsync(ct);
    }

    /// <summary>Drops the creation time of a sign-up that made no account.</summary>
    public static Task ForgetCreatedAsync(PalloryDbContext db, string userId) =>
        db.UserCreated.Where(u => u.UserId == userId).ExecuteDeleteAsync(CancellationToken.None);

    public static async Task ThrowIfBannedAsync(ModerationStore store, string? userId, string deviceId, CancellationToken ct)
    {
        if (await store.IsBannedAsync(userId, deviceId, ct)) throw Suspended();
    }

    public static ApiException Suspended() => new(403, ModerationCodes.Banned, "This account has been suspended.");

    /// <summary>
    /// Deletes, inside the caller's transaction, the user's posts, the reports it made, the blocks it made or
    /// received and its creation time. Returns the users whose feed filter changes with it.
    /// </summary>
    public static async Task<IReadOnlyList<string>> DeleteUserDataAsync(PalloryDbContext db, string userId, CancellationToken ct)
    {
        var partners = await db.Blocks.Where(b => b.BlockerUserId == userId || b.BlockedUserId == userId)
            .Select(b => b.BlockerUserId == userId ? b.BlockedUserId : b.BlockerUserId).Distinct().ToListAsync(ct);
        await db.Posts.Where(p => p.UserId == userId).ExecuteDeleteAsync(ct);
        await db.Reports.Where(r => r.ReporterUserId == userId).ExecuteDeleteAsync(ct);
        await db.Blocks.Where(b => b.BlockerUserId == userId || b.BlockedUserId == userId).ExecuteDeleteAsync(ct);
        await db.UserCreated.Where(u => u.UserId == userId).ExecuteDeleteAsync(ct);
        if (db.Database.IsPostgres())
        {
            await db.Database.ExecuteSqlAsync($"SELECT pg_notify({DocumentStore.ChangeChannel}, {DocumentStore.UsersChangedPayload})", ct);
            foreach (var u in partners.Append(userId))
                await db.Database.ExecuteSqlAsync($"SELECT pg_notify({DocumentStore.ChangeChannel}, {ViewerFilters.ChangedPayloadPrefix + u})", ct);
        }
        return [.. partners, userId];
    }

    /// <summary>After the deletion committed: this server's feed and filters follow at once.</summary>
    public static async Task AfterDeletionAsync(FeedCache feed, ViewerFilters viewers, IReadOnlyList<string> changed)
    {
        feed.Invalidate();
        await viewers.ReloadAsync(changed, CancellationToken.None);
    }
}
