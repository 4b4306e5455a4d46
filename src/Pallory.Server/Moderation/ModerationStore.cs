using System.Data.Common;
using Pallory.Server.Api;
using Pallory.Server.Data;
using Pallory.Server.Documents;
using Pallory.Server.Hosting;
using Pallory.Server.Rules;

namespace Pallory.Server.Moderation;

internal sealed record ReportOutcome(bool Stored, bool Hidden);

internal sealed record BlockInfo(string Id, string Name, long CreatedUnixMs);

internal sealed record ReportedPost(string PostId, string? SnapchatName, string? UserId, string? DeviceId, bool PostExists, bool Hidden,
    int Reports, IReadOnlyDictionary<string, int> Reasons, long LastReportedUnixMs);

internal sealed record BanOutcome(string UserId, IReadOnlyList<string> Devices, int PostsHidden, int RefreshTokensRevoked);

/// <summary>
/// Reports, blocks, hiding and bans, each one transaction of plain SQL. Writes that change what feeds show drop the
/// cached feed after commit and tell other servers (pg_notify at commit); writes that change one user's filter
/// reload it before they answer.
/// </summary>
internal sealed class ModerationStore(Db db, FeedCache feedCache, ViewerFilters viewers, ServerSettings settings, TimeProvider clock)
{
    public const string CauseReports = "reports";
    public const string CauseModerator = "moderator";
    public const string CauseBan = "ban";

    private static readonly string Posts = Q(PalloryDbContext.UsersTable);
    private static readonly string Reports = Q(PalloryDbContext.ReportsTable);
    private static readonly string Blocks = Q(PalloryDbContext.BlocksTable);
    private static readonly string Bans = Q(PalloryDbContext.BansTable);
    private static readonly string Hidden = Q(PalloryDbContext.HiddenPostsTable);

    private static string Q(string name) => "\"" + name + "\"";

    public ReportsRules ReportsRules { get; } = new(settings.HideAfterReports, settings.MinAccountAge);

    // ---- reports -----------------------------------------------------------------------------------------

    public async Task<ReportOutcome> ReportAsync(Caller caller, string postId, string reason, CancellationToken ct)
    {
        var outcome = await db.RetryAsync(async () =>
        {
            var now = clock.GetUtcNow();
            await using var c = await db.OpenAsync(ct);
            await using var tx = await Db.BeginWriteAsync(c, ct);
            // An unban under way on another server counts the open reports without this one and would show a card that
            // this report finds hidden already and leaves so.
            await HoldBansAsync(c, tx, exclusive: false, ct);
            await HoldCallerAsync(c, tx, caller, ct);
            // The post's row lock serialises reports of one post, so the reporter that reaches the threshold sees the others.
            var post = await LoadPostAsync(c, tx, postId, lockRow: true, ct);
            var facts = await CallerFactsAsync(c, tx, caller, ct);
            var refusal = ReportsRules.Check(facts, post, reason, now);
            if (refusal is not null) throw refusal.ToException();

            await using (var exists = Db.Command(c, tx, $"SELECT 1 FROM {Reports} WHERE \"ReporterUserId\" = @u AND \"PostId\" = @p"))
            {
                Db.Add(exists, "@u", caller.UserId);
                Db.Add(exists, "@p", postId);
                if (await exists.ExecuteScalarAsync(ct) is not null) return new ReportOutcome(false, false);
            }
            await using (var insert = Db.Command(c, tx,
                $"INSERT INTO {Reports} (\"PostId\", \"ReporterUserId\", \"ReporterDeviceId\", \"ReportedUserId\", \"ReportedDeviceId\", \"Reason\", \"CreatedUnixMs\") " +
                "VALUES (@p, @u, @d, @ru, @rd, @reason, @now)"))
            {
                Db.Add(insert, "@p", postId);
                Db.Add(insert, "@u", caller.UserId);
                Db.Add(insert, "@d", caller.DeviceId);
                Db.Add(insert, "@ru", post!.UserId);
                Db.Add(insert, "@rd", post.DeviceId);
                Db.Add(insert, "@reason", reason);
                Db.Add(insert, "@now", now.ToUnixTimeMilliseconds());
                try
                {
                    await insert.ExecuteNonQueryAsync(ct);
                }
                catch (DbException e) when (Db.IsUniqueViolation(e))
                {
                    return new ReportOutcome(false, false); // the same user's report from a parallel request
                }
            }

            var open = new List<(string, string)>();
            await using (var list = Db.Command(c, tx, $"SELECT \"ReporterUserId\", \"ReporterDeviceId\" FROM {Reports} WHERE \"PostId\" = @p AND \"ClosedUnixMs\" IS NULL"))
            {
                Db.Add(list, "@p", postId);
                await using var r = await list.ExecuteReaderAsync(ct);
                while (await r.ReadAsync(ct)) open.Add((r.GetString(0), r.GetString(1)));
            }
            var hide = ReportsRules.ShouldHide(open) && await HideRowAsync(c, tx, postId, CauseReports, null, now, ct);
            await NotifyAsync(c, tx, hide, [caller.UserId], ct);
            await CommitAsync(tx, hide);
            return new ReportOutcome(true, hide);
        });
        if (outcome.Stored) await viewers.ReloadAsync([caller.UserId], CancellationToken.None);
        return outcome;
    }

    // ---- blocks ------------------------------------------------------------------------------------------

    public async Task<BlockInfo> BlockAsync(Caller caller, string postId, CancellationToken ct)
    {
        // Blocks of one person at once (a double click, two of their cards) meet at the unique pair on PostgreSQL, where
        // neither saw the other's block; the one that lost finds the block that won on its next round and answers it.
        for (var round = 1; ; round++)
        {
            try
            {
                return await BlockOnceAsync(caller, postId, ct);
            }
            catch (DbException e) when (Db.IsUniqueViolation(e))
            {
                if (round == 3) throw new ApiException(409, "conflict", "A block of this person is being made at the same moment; try again.");
            }
        }
    }

    private async Task<BlockInfo> BlockOnceAsync(Caller caller, string postId, CancellationToken ct)
    {
        var (info, blocked) = await db.RetryAsync(async () =>
        {
            var now = clock.GetUtcNow();
            await using var c = await db.OpenAsync(ct);
            await using var tx = await Db.BeginWriteAsync(c, ct);
            // One block of the caller's at a time, so that each counts what the one before it added: blocks of several
            // people at once, on several servers, all counted the same blocks and passed the most together.
            await HoldCallerAsync(c, tx, caller, ct, UserRowLock.Change);
            var post = await LoadPostAsync(c, tx, postId, lockRow: false, ct);
            // A block names both people, so the blocked one's deletion must not miss it either. No row: the owner's
            // deletion took the post with it, or the post never had an account (the seeded cards); read it again.
            if (post?.UserId is { } owner && !await UserRows.LockAsync(c, tx, owner, UserRowLock.Exists, ct))
                post = await LoadPostAsync(c, tx, postId, lockRow: false, ct);
            var facts = await CallerFactsAsync(c, tx, caller, ct);
            var existing = post?.UserId is { } target ? await FindBlockAsync(c, tx, caller.UserId, target, ct) : null;
            var count = await CountAsync(c, tx, $"SELECT COUNT(*) FROM {Blocks} WHERE \"BlockerUserId\" = @u", caller.UserId, ct);
            var refusal = BlocksRules.Check(facts, post, count, existing is not null);
            if (refusal is not null) throw refusal.ToException();
            if (existing is not null) return (existing, post!.UserId!);

            var block = new BlockInfo(Ids.New(), post!.SnapchatName ?? "", now.ToUnixTimeMilliseconds());
            await using (var insert = Db.Command(c, tx,
                $"INSERT INTO {Blocks} (\"Id\", \"BlockerUserId\", \"BlockerDeviceId\", \"BlockedUserId\", \"BlockedDeviceId\", \"BlockedName\", \"CreatedUnixMs\") " +
                "VALUES (@id, @u, @d, @bu, @bd, @name, @now)"))
            {
                Db.Add(insert, "@id", block.Id);
                Db.Add(insert, "@u", caller.UserId);
                Db.Add(insert, "@d", caller.DeviceId);
                Db.Add(insert, "@bu", post.UserId);
                Db.Add(insert, "@bd", post.DeviceId);
                Db.Add(insert, "@name", block.Name);
                Db.Add(insert, "@now", block.CreatedUnixMs);
                await insert.ExecuteNonQueryAsync(ct);
            }
            await NotifyAsync(c, tx, false, [caller.UserId, post.UserId!], ct);
            await tx.CommitAsync(CancellationToken.None);
            return (block, post.UserId!);
        });
        await viewers.ReloadAsync([caller.UserId, blocked], CancellationToken.None);
        return info;
    }

    public async Task<IReadOnlyList<BlockInfo>> BlocksOfAsync(string userId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Db.Command(c, null,
            $"SELECT \"Id\", \"BlockedName\", \"CreatedUnixMs\" FROM {Blocks} WHERE \"BlockerUserId\" = @u ORDER BY \"CreatedUnixMs\" DESC, \"Seq\" DESC");
        Db.Add(cmd, "@u", userId);
        var list = new List<BlockInfo>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) list.Add(new BlockInfo(r.GetString(0), r.GetString(1), r.GetInt64(2)));
        return list;
    }

    /// <summary>Removes one of the caller's blocks; someone else's block or an unknown id changes nothing.</summary>
    public async Task UnblockAsync(Caller caller, string blockId, CancellationToken ct)
    {
        var blocked = await db.RetryAsync(async () =>
        {
            await using var c = await db.OpenAsync(ct);
            await using var tx = await Db.BeginWriteAsync(c, ct);
            string? other;
            await using (var find = Db.Command(c, tx, $"SELECT \"BlockedUserId\" FROM {Blocks} WHERE \"Id\" = @id AND \"BlockerUserId\" = @u{db.ForUpdate}"))
            {
                Db.Add(find, "@id", blockId);
                Db.Add(find, "@u", caller.UserId);
                other = await find.ExecuteScalarAsync(ct) as string;
            }
            if (other is null) return null;
            await using (var delete = Db.Command(c, tx, $"DELETE FROM {Blocks} WHERE \"Id\" = @id"))
            {
                Db.Add(delete, "@id", blockId);
                await delete.ExecuteNonQueryAsync(ct);
            }
            await NotifyAsync(c, tx, false, [caller.UserId, other], ct);
            await tx.CommitAsync(CancellationToken.None);
            return other;
        });
        if (blocked is not null) await viewers.ReloadAsync([caller.UserId, blocked], CancellationToken.None);
    }

    // ---- moderator ---------------------------------------------------------------------------------------

    /// <summary>Open reports grouped by post, the most recently reported post first.</summary>
    public async Task<IReadOnlyList<ReportedPost>> OpenReportsAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Db.Command(c, null,
            $"SELECT r.\"PostId\", r.\"Reason\", r.\"CreatedUnixMs\", r.\"ReportedUserId\", r.\"ReportedDeviceId\", p.\"SnapchatName\", p.\"Id\", h.\"PostId\" " +
            $"FROM {Reports} r LEFT JOIN {Posts} p ON p.\"Id\" = r.\"PostId\" LEFT JOIN {Hidden} h ON h.\"PostId\" = r.\"PostId\" " +
            "WHERE r.\"ClosedUnixMs\" IS NULL");
        var rows = new List<(string Post, string Reason, long At, string? User, string? Device, string? Name, bool Exists, bool Hidden)>();
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                rows.Add((r.GetString(0), r.GetString(1), r.GetInt64(2), Str(r, 3), Str(r, 4), Str(r, 5), !r.IsDBNull(6), !r.IsDBNull(7)));
        return rows.GroupBy(x => x.Post, StringComparer.Ordinal)
            .Select(g =>
            {
                var first = g.First();
                var reasons = g.GroupBy(x => x.Reason, StringComparer.Ordinal).OrderBy(x => x.Key, StringComparer.Ordinal)
                    .ToDictionary(x => x.Key, x => x.Count(), StringComparer.Ordinal);
                return new ReportedPost(g.Key, first.Name, first.User, first.Device, first.Exists, first.Hidden, g.Count(), reasons, g.Max(x => x.At));
            })
            .OrderByDescending(p => p.LastReportedUnixMs).ThenBy(p => p.PostId, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Hides a post from every feed. False when it was hidden already.</summary>
    public Task<bool> HideAsync(string postId, CancellationToken ct) =>
        db.RetryAsync(async () =>
        {
            await using var c = await db.OpenAsync(ct);
            await using var tx = await Db.BeginWriteAsync(c, ct);
            // An unban under way on another server would take away the ban's row this hide finds and means to keep.
            await HoldBansAsync(c, tx, exclusive: false, ct);
            if (await LoadPostAsync(c, tx, postId, lockRow: true, ct) is null) throw ApiException.NotFound("No such post.");
            var hidden = await HideRowAsync(c, tx, postId, CauseModerator, null, clock.GetUtcNow(), ct);
            if (!hidden)
            {
                // A moderator's own decision outlives a ban that hid the post first.
                await using var cmd = Db.Command(c, tx, $"UPDATE {Hidden} SET \"Cause\" = '{CauseModerator}', \"BannedUserId\" = NULL WHERE \"PostId\" = @p AND \"Cause\" = '{CauseBan}'");
                Db.Add(cmd, "@p", postId);
                await cmd.ExecuteNonQueryAsync(ct);
            }
            await NotifyAsync(c, tx, hidden, [], ct);
            await CommitAsync(tx, hidden);
            return hidden;
        });

    /// <summary>
    /// Shows a post again and closes its open reports; returns how many reports it closed. A post of a banned user or
    /// device stays hidden, held by that ban alone, so the unban that lifts it shows it.
    /// </summary>
    public Task<int> RestoreAsync(string postId, CancellationToken ct) =>
        db.RetryAsync(async () =>
        {
            await using var c = await db.OpenAsync(ct);
            await using var tx = await Db.BeginWriteAsync(c, ct);
            // A ban under way on another server would not see the post shown again, nor the restore the ban.
            await HoldBansAsync(c, tx, exclusive: false, ct);
            var post = await LoadPostAsync(c, tx, postId, lockRow: true, ct);
            var ban = post is null ? null : await StandingBanOfAsync(c, tx, post, ct);
            int unhidden, closed;
            await using (var show = Db.Command(c, tx, ban is null
                ? $"DELETE FROM {Hidden} WHERE \"PostId\" = @p"
                : $"INSERT INTO {Hidden} (\"PostId\", \"Cause\", \"BannedUserId\", \"HiddenUnixMs\") VALUES (@p, '{CauseBan}', @u, @now) " +
                  $"ON CONFLICT (\"PostId\") DO UPDATE SET \"Cause\" = '{CauseBan}', \"BannedUserId\" = @u"))
            {
                Db.Add(show, "@p", postId);
                Db.Add(show, "@u", ban);
                Db.Add(show, "@now", clock.GetUtcNow().ToUnixTimeMilliseconds());
                var changed = await show.ExecuteNonQueryAsync(ct);
                unhidden = ban is null ? changed : 0;
            }
            await using (var close = Db.Command(c, tx, $"UPDATE {Reports} SET \"ClosedUnixMs\" = @now WHERE \"PostId\" = @p AND \"ClosedUnixMs\" IS NULL"))
            {
                Db.Add(close, "@p", postId);
                Db.Add(close, "@now", clock.GetUtcNow().ToUnixTimeMilliseconds());
                closed = await close.ExecuteNonQueryAsync(ct);
            }
            if (post is null && unhidden == 0 && closed == 0) throw ApiException.NotFound("No such post.");
            await NotifyAsync(c, tx, true, [], ct);
            await CommitAsync(tx, true);
            return closed;
        });

    /// <summary>
    /// Bans a user and every device the user posted from or registered on: their posts leave every feed, the
    /// account's refresh tokens are revoked, and sign-in and posting are refused from then on.
    /// </summary>
    public Task<BanOutcome> BanAsync(string userId, CancellationToken ct) =>
        db.RetryAsync(async () =>
        {
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            await using var c = await db.OpenAsync(ct);
            await using var tx = await Db.BeginWriteAsync(c, ct);
            await HoldBansAsync(c, tx, exclusive: true, ct);
            if (!await UserExistsAsync(c, tx, userId, ct)) throw ApiException.NotFound("No such user.");

            var postDevices = new List<string?>();
            await using (var cmd = Db.Command(c, tx, $"SELECT DISTINCT \"DeviceId\" FROM {Posts} WHERE \"UserId\" = @u"))
            {
                Db.Add(cmd, "@u", userId);
                await using var r = await cmd.ExecuteReaderAsync(ct);
                while (await r.ReadAsync(ct)) postDevices.Add(Str(r, 0));
            }
            string? registered;
            await using (var cmd = Db.Command(c, tx, $"SELECT \"RegisteredDeviceId\" FROM {Q(PalloryDbContext.AccountsTable)} WHERE \"UserId\" = @u"))
            {
                Db.Add(cmd, "@u", userId);
                registered = await cmd.ExecuteScalarAsync(ct) as string;
            }
            var devices = BansRules.DevicesOf(postDevices, registered);

            await InsertBanAsync(c, tx, "user", userId, userId, now, ct);
            foreach (var d in devices) await InsertBanAsync(c, tx, "device", d, userId, now, ct);

            var hidden = 0;
            var deviceList = string.Join(", ", devices.Select((_, i) => "@d" + i));
            var sql = $"INSERT INTO {Hidden} (\"PostId\", \"Cause\", \"BannedUserId\", \"HiddenUnixMs\") " +
                      $"SELECT \"Id\", '{CauseBan}', @u, @now FROM {Posts} WHERE (\"UserId\" = @u" +
                      (devices.Count > 0 ? $" OR \"DeviceId\" IN ({deviceList})" : "") +
                      $") AND NOT EXISTS (SELECT 1 FROM {Hidden} h WHERE h.\"PostId\" = {Posts}.\"Id\") " +
                      // A post hidden meanwhile (its last report, a moderator, on another server) stays theirs, as one
                      // hidden before the ban does; without this the ban failed on the duplicate.
                      "ON CONFLICT (\"PostId\") DO NOTHING";
            await using (var cmd = Db.Command(c, tx, sql))
            {
                Db.Add(cmd, "@u", userId);
                Db.Add(cmd, "@now", now);
                for (var i = 0; i < devices.Count; i++) Db.Add(cmd, "@d" + i, devices[i]);
                hidden = await cmd.ExecuteNonQueryAsync(ct);
            }
            int revoked;
            // Expired rather than marked spent: a spent token shown again is taken for a stolen copy, and the user's
            // next refresh, during the ban or after it, is no such thing.
            await using (var cmd = Db.Command(c, tx,
                $"UPDATE {Q(PalloryDbContext.RefreshTokensTable)} SET \"ExpiresUnixMs\" = @now WHERE \"UserId\" = @u AND \"RevokedUnixMs\" IS NULL AND \"ExpiresUnixMs\" > @now"))
            {
                Db.Add(cmd, "@u", userId);
                Db.Add(cmd, "@now", now);
                revoked = await cmd.ExecuteNonQueryAsync(ct);
            }
            await NotifyAsync(c, tx, true, [], ct);
            await CommitAsync(tx, true);
            return new BanOutcome(userId, devices, hidden, revoked);
        });

    /// <summary>
    /// Lifts a user's ban and the bans of its devices, and shows the posts the ban hid; returns how many. A device
    /// row and a hidden post belong to the first ban that reached them, so what another standing ban also covers
    /// passes to that ban instead of coming free, and a post that enough reports would hide stays hidden for them.
    /// </summary>
    public Task<int> UnbanAsync(string userId, CancellationToken ct) =>
        db.RetryAsync(async () =>
        {
            await using var c = await db.OpenAsync(ct);
            await using var tx = await Db.BeginWriteAsync(c, ct);
            // Bans and unbans take turns: an unban that could not see a ban under way on another server freed the phones
            // and cards that ban had left to the one being lifted.
            await HoldBansAsync(c, tx, exclusive: true, ct);
            var devices = new List<string>();
            await using (var cmd = Db.Command(c, tx, $"SELECT \"Value\" FROM {Bans} WHERE \"Kind\" = 'device' AND \"BannedUserId\" = @u"))
            {
                Db.Add(cmd, "@u", userId);
                await using var r = await cmd.ExecuteReaderAsync(ct);
                while (await r.ReadAsync(ct)) devices.Add(r.GetString(0));
            }
            int lifted, shown;
            await using (var cmd = Db.Command(c, tx, $"DELETE FROM {Bans} WHERE \"BannedUserId\" = @u"))
            {
                Db.Add(cmd, "@u", userId);
                lifted = await cmd.ExecuteNonQueryAsync(ct);
            }
            if (lifted == 0) throw new ApiException(404, ModerationCodes.NotBanned, "This user is not banned.");

            // The same devices a ban finds for its user: those it posted from and the one it registered on.
            var otherBan = $"SELECT b.\"Value\", b.\"CreatedUnixMs\" FROM {Bans} b WHERE b.\"Kind\" = 'user' AND (" +
                           $"EXISTS (SELECT 1 FROM {Posts} p WHERE p.\"UserId\" = b.\"Value\" AND p.\"DeviceId\" = @d) OR " +
                           $"EXISTS (SELECT 1 FROM {Q(PalloryDbContext.AccountsTable)} a WHERE a.\"UserId\" = b.\"Value\" AND a.\"RegisteredDeviceId\" = @d)) " +
                           "ORDER BY b.\"Seq\" LIMIT 1";
            foreach (var d in devices)
            {
                string? holder = null;
                long since = 0;
                await using (var cmd = Db.Command(c, tx, otherBan))
                {
                    Db.Add(cmd, "@d", d);
                    await using var r = await cmd.ExecuteReaderAsync(ct);
                    if (await r.ReadAsync(ct)) (holder, since) = (r.GetString(0), r.GetInt64(1));
                }
                if (holder is not null) await InsertBanAsync(c, tx, "device", d, holder, since, ct);
            }

            var standingBan = $"FROM {Bans} b, {Posts} p WHERE p.\"Id\" = {Hidden}.\"PostId\" AND " +
                              "((b.\"Kind\" = 'user' AND b.\"Value\" = p.\"UserId\") OR (b.\"Kind\" = 'device' AND b.\"Value\" = p.\"DeviceId\"))";
            var mine = $"\"Cause\" = '{CauseBan}' AND \"BannedUserId\" = @u";
            string[] handOver =
            [
                $"UPDATE {Hidden} SET \"BannedUserId\" = (SELECT b.\"BannedUserId\" {standingBan} ORDER BY b.\"Seq\" LIMIT 1) " +
                $"WHERE {mine} AND EXISTS (SELECT 1 {standingBan})",
                $"UPDATE {Hidden} SET \"Cause\" = '{CauseReports}', \"BannedUserId\" = NULL WHERE {mine} AND " +
                $"(SELECT COUNT(DISTINCT r.\"ReporterDeviceId\") FROM {Reports} r WHERE r.\"PostId\" = {Hidden}.\"PostId\" AND r.\"ClosedUnixMs\" IS NULL) >= @reporters",
            ];
            foreach (var sql in handOver)
            {
                await using var cmd = Db.Command(c, tx, sql);
                Db.Add(cmd, "@u", userId);
                Db.Add(cmd, "@reporters", ReportsRules.HideAfterReports);
                await cmd.ExecuteNonQueryAsync(ct);
            }
            await using (var cmd = Db.Command(c, tx, $"DELETE FROM {Hidden} WHERE {mine}"))
            {
                Db.Add(cmd, "@u", userId);
                shown = await cmd.ExecuteNonQueryAsync(ct);
            }
            await NotifyAsync(c, tx, true, [], ct);
            await CommitAsync(tx, true);
            return shown;
        });

    // ---- checks used by other writes ---------------------------------------------------------------------

    /// <summary>
    /// On PostgreSQL, a ban or an unban takes this lock alone and a post, refresh, sign-in, report, hide or restore shares it until its commit: a
    /// ban finds every post, refresh token and restore that committed before it, and every one after it finds the ban. Without it a post checked
    /// against the bans while a ban was under way on another server, and stored after the ban had hidden the user's
    /// posts, stayed in every feed. SQLite's write lock already puts them one after the other.
    /// </summary>
    public static async Task HoldBansAsync(DbConnection c, DbTransaction tx, bool exclusive, CancellationToken ct)
    {
        if (!Db.IsPostgresConnection(c)) return;
        await using var cmd = Db.Command(c, tx, $"SELECT {(exclusive ? "pg_advisory_xact_lock" : "pg_advisory_xact_lock_shared")}({BanLockKey})");
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Key of the transaction lock that puts bans and the writes they must not miss in one order ("bans").</summary>
    public const long BanLockKey = 0x62616E73;

    public static async Task<bool> IsBannedAsync(DbConnection c, DbTransaction? tx, string? userId, string? deviceId, CancellationToken ct)
    {
        await using var cmd = Db.Command(c, tx,
            $"SELECT 1 FROM {Bans} WHERE (\"Kind\" = 'user' AND \"Value\" = @u) OR (\"Kind\" = 'device' AND \"Value\" = @d) LIMIT 1");
        Db.Add(cmd, "@u", userId ?? "");
        Db.Add(cmd, "@d", deviceId ?? "");
        return await cmd.ExecuteScalarAsync(ct) is not null;
    }

    public async Task<bool> IsBannedAsync(string? userId, string? deviceId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await IsBannedAsync(c, null, userId, deviceId, ct);
    }

    // ---- helpers -----------------------------------------------------------------------------------------

    private async Task<PostFacts?> LoadPostAsync(DbConnection c, DbTransaction tx, string postId, bool lockRow, CancellationToken ct)
    {
        await using var cmd = Db.Command(c, tx, $"SELECT \"Id\", \"UserId\", \"DeviceId\", \"SnapchatName\" FROM {Posts} WHERE \"Id\" = @id{(lockRow ? db.ForUpdate : "")}");
        Db.Add(cmd, "@id", postId);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new PostFacts(r.GetString(0), Str(r, 1), Str(r, 2), Str(r, 3)) : null;
    }

    /// <summary>
    /// Holds the caller's user row until commit, as every write of a user does, so a report or block racing the
    /// caller's account deletion is either taken with the account or refused.
    /// </summary>
    private static async Task HoldCallerAsync(DbConnection c, DbTransaction tx, Caller caller, CancellationToken ct,
        UserRowLock mode = UserRowLock.Exists)
    {
        if (!await UserRows.LockAsync(c, tx, caller.UserId, mode, ct))
            throw ApiException.Unauthenticated("The account no longer exists.");
    }

    private static async Task<CallerFacts> CallerFactsAsync(DbConnection c, DbTransaction tx, Caller caller, CancellationToken ct)
    {
        var banned = await IsBannedAsync(c, tx, caller.UserId, caller.DeviceId, ct);
        await using var cmd = Db.Command(c, tx, $"SELECT \"CreatedUnixMs\" FROM {Q(PalloryDbContext.UserCreatedTable)} WHERE \"UserId\" = @u");
        Db.Add(cmd, "@u", caller.UserId);
        var created = await cmd.ExecuteScalarAsync(ct) is { } v and not DBNull ? DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(v)) : (DateTimeOffset?)null;
        return new CallerFacts(caller, banned, created);
    }

    /// <summary>The user whose standing ban covers the post's user or device (the earliest such ban), or null.</summary>
    private static async Task<string?> StandingBanOfAsync(DbConnection c, DbTransaction tx, PostFacts post, CancellationToken ct)
    {
        await using var cmd = Db.Command(c, tx,
            $"SELECT \"BannedUserId\" FROM {Bans} WHERE (\"Kind\" = 'user' AND \"Value\" = @u) OR (\"Kind\" = 'device' AND \"Value\" = @d) ORDER BY \"Seq\" LIMIT 1");
        Db.Add(cmd, "@u", post.UserId ?? "");
        Db.Add(cmd, "@d", post.DeviceId ?? "");
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    private static async Task<BlockInfo?> FindBlockAsync(DbConnection c, DbTransaction tx, string blocker, string blocked, CancellationToken ct)
    {
        await using var cmd = Db.Command(c, tx, $"SELECT \"Id\", \"BlockedName\", \"CreatedUnixMs\" FROM {Blocks} WHERE \"BlockerUserId\" = @u AND \"BlockedUserId\" = @b");
        Db.Add(cmd, "@u", blocker);
        Db.Add(cmd, "@b", blocked);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new BlockInfo(r.GetString(0), r.GetString(1), r.GetInt64(2)) : null;
    }

    private static async Task<int> CountAsync(DbConnection c, DbTransaction tx, string sql, string user, CancellationToken ct)
    {
        await using var cmd = Db.Command(c, tx, sql);
        Db.Add(cmd, "@u", user);
        return Convert.ToInt32(await cmd.ExecuteScalarAsync(ct));
    }

    private static async Task<bool> UserExistsAsync(DbConnection c, DbTransaction tx, string userId, CancellationToken ct)
    {
        await using var cmd = Db.Command(c, tx, "SELECT 1 FROM \"AspNetUsers\" WHERE \"Id\" = @u");
        Db.Add(cmd, "@u", userId);
        return await cmd.ExecuteScalarAsync(ct) is not null;
    }

    /// <summary>Marks a post hidden unless it already is; true when this call hid it.</summary>
    private static async Task<bool> HideRowAsync(DbConnection c, DbTransaction tx, string postId, string cause, string? bannedUser, DateTimeOffset now, CancellationToken ct)
    {
        await using var cmd = Db.Command(c, tx,
            $"INSERT INTO {Hidden} (\"PostId\", \"Cause\", \"BannedUserId\", \"HiddenUnixMs\") VALUES (@p, @cause, @u, @now) ON CONFLICT (\"PostId\") DO NOTHING");
        Db.Add(cmd, "@p", postId);
        Db.Add(cmd, "@cause", cause);
        Db.Add(cmd, "@u", bannedUser);
        Db.Add(cmd, "@now", now.ToUnixTimeMilliseconds());
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    private static async Task InsertBanAsync(DbConnection c, DbTransaction tx, string kind, string value, string user, long now, CancellationToken ct)
    {
        await using var cmd = Db.Command(c, tx,
            $"INSERT INTO {Bans} (\"Kind\", \"Value\", \"BannedUserId\", \"CreatedUnixMs\") VALUES (@k, @v, @u, @now) ON CONFLICT (\"Kind\", \"Value\") DO NOTHING");
        Db.Add(cmd, "@k", kind);
        Db.Add(cmd, "@v", value);
        Db.Add(cmd, "@u", user);
        Db.Add(cmd, "@now", now);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Tells other servers on the same PostgreSQL database what changed; delivered at commit, in this order: whose
    /// filters changed, then the change's number, which the answer carries too, so that a caller who blocked or
    /// reported through this server is served by every other as if it had heard already.
    /// </summary>
    private async Task NotifyAsync(DbConnection c, DbTransaction tx, bool feedChanged, IReadOnlyCollection<string> viewersChanged, CancellationToken ct)
    {
        if (!db.IsPostgres) return;
        foreach (var user in viewersChanged)
        {
            await using var cmd = Db.Command(c, tx, $"SELECT pg_notify('{DocumentStore.ChangeChannel}', @payload)");
            Db.Add(cmd, "@payload", ViewerFilters.ChangedPayloadPrefix + user);
            await cmd.ExecuteNonQueryAsync(ct);
        }
        if (feedChanged || viewersChanged.Count > 0)
            await DocumentStore.NotifyNumberedAsync(c, tx, feedChanged ? DocumentStore.UsersChangedPayload : DocumentStore.FiltersChangedPayload, ct);
    }

    private async Task CommitAsync(DbTransaction tx, bool feedChanged)
    {
        try
        {
            await tx.CommitAsync(CancellationToken.None);
        }
        finally
        {
            if (feedChanged)
            {
                feedCache.Invalidate();
                ChangeSignal.Touch(settings);
            }
        }
    }

    private static string? Str(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
