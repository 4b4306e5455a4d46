using System.Buffers;
using System.Data.Common;
using System.Text;
using System.Text.Json;
using Pallory.Server.Api;
using Pallory.Server.Data;
using Pallory.Server.Hosting;
using Pallory.Server.Moderation;
using Pallory.Server.Rules;

namespace Pallory.Server.Documents;

/// <summary>
/// Reads and writes documents with plain SQL over the typed tables. Every write runs its rule check
/// against the row as it is inside the writing transaction (locked on PostgreSQL, under SQLite's write lock),
/// so a check and the write it allows see the same stored values.
/// </summary>
internal sealed class DocumentStore(Db db, FeedCache feedCache, ViewerFilters viewers, TimeProvider clock, ServerSettings settings)
{
    public const string ChangeChannel = "pallory_changes";
    public const string UsersChangedPayload = "users";
    /// <summary>A numbered change of feed filters only (blocks, reports); the "viewer:" payloads before it name whose.</summary>
    public const string FiltersChangedPayload = "filters";

    private static readonly Dictionary<CollectionSchema, string> SelectLists = new()
    {
        [CollectionSchema.Users] = SelectList(CollectionSchema.Users),
        [CollectionSchema.AccountsData] = SelectList(CollectionSchema.AccountsData),
    };

    private static string SelectList(CollectionSchema s) => "\"Id\", " + string.Join(", ", s.Fields.Select(f => Quote(f.Name)));

    private static string Quote(string column) => "\"" + column + "\"";

    public static ICollectionRules RulesOf(CollectionSchema schema) =>
        ReferenceEquals(schema, CollectionSchema.Users) ? UsersRules.Instance : AccountsDataRules.Instance;

    // ---- query -------------------------------------------------------------------------------------------

    /// <summary>
    /// The SQL of a query; also used by the load benchmark to run the same statement directly. Posts leave out
    /// hidden ones, except in a query of the viewer's own posts; with a viewer, also the posts of people blocked
    /// either way and the posts the viewer reported.
    /// </summary>
    public static string BuildQuerySql(CollectionSchema schema, DocumentQuery query, out List<(string Name, object? Value)> parameters,
        string? viewerUserId = null)
    {
        parameters = [];
        var table = Quote(schema.Table);
        var sql = new StringBuilder("SELECT ").Append(SelectLists[schema]).Append(" FROM ").Append(table);
        var conditions = 0;
        StringBuilder Next() => sql.Append(conditions++ == 0 ? " WHERE " : " AND ");
        for (var i = 0; i < query.Filters.Count; i++)
        {
            var f = query.Filters[i];
            Next().Append(Quote(f.Field));
            if (f.Op == FilterOp.Equal && f.Value is null)
            {
                sql.Append(" IS NULL");
                continue;
            }
            var name = "@p" + i;
            sql.Append(f.Op == FilterOp.Equal ? " = " : " >= ").Append(name);
            parameters.Add((name, ToDb(schema.Find(f.Field)!, f.Value)));
        }
        if (ReferenceEquals(schema, CollectionSchema.Users))
        {
            var own = viewerUserId is not null && query.HasEqual("UserId", viewerUserId);
            if (!own)
                Next().Append($"NOT EXISTS (SELECT 1 FROM \"{PalloryDbContext.HiddenPostsTable}\" h WHERE h.\"PostId\" = {table}.\"Id\")");
            if (viewerUserId is not null)
            {
                parameters.Add(("@viewer", viewerUserId));
                var blocks = Quote(PalloryDbContext.BlocksTable);
                Next().Append($"NOT EXISTS (SELECT 1 FROM {blocks} b WHERE b.\"BlockerUserId\" = @viewer AND " +
                              $"(b.\"BlockedUserId\" = {table}.\"UserId\" OR b.\"BlockedDeviceId\" = {table}.\"DeviceId\"))");
                Next().Append($"NOT EXISTS (SELECT 1 FROM {blocks} b WHERE b.\"BlockedUserId\" = @viewer AND " +
                              $"(b.\"BlockerUserId\" = {table}.\"UserId\" OR b.\"BlockerDeviceId\" = {table}.\"DeviceId\"))");
                Next().Append($"NOT EXISTS (SELECT 1 FROM \"{PalloryDbContext.ReportsTable}\" r WHERE r.\"ReporterUserId\" = @viewer AND r.\"PostId\" = {table}.\"Id\")");
            }
        }
        // Ties on the ordered field keep insertion order, so the same query always gives the same list.
        sql.Append(query.OrderBy is null ? " ORDER BY \"Seq\"" : $" ORDER BY {Quote(query.OrderBy)} DESC, \"Seq\"");
        if (query.Limit is { } limit) sql.Append(" LIMIT ").Append(limit);
        return sql.ToString();
    }

    /// <summary>
    /// Runs a query for a caller and returns the wire answer <c>{"documents":[...]}</c> as UTF-8 JSON. The shared
    /// feed comes from the cache; for a caller with blocks or reports it is filtered in memory, and only when the
    /// cached depth cannot fill a page does the caller's own query run.
    /// </summary>
    public async Task<byte[]> QueryJsonAsync(CollectionSchema schema, DocumentQuery query, Caller caller, CancellationToken ct)
    {
        // A reader told of a change this server has not applied yet reads the database, which has it; so does one whose
        // filter may have changed unheard (the change channel is down, or a reload after a change is under way).
        if (!FeedCache.IsCacheable(schema, query) || !feedCache.Enabled || feedCache.AppliedChange < (FeedChanges.Current?.Seen ?? 0) ||
            viewers.For(caller.UserId) is not { } filter)
            return await RunQueryAsync(schema, query, caller.UserId, ct);
        // A shared load must not end because the one reader that started it went away.
        var page = await feedCache.GetOrLoadAsync(query, () => LoadFeedPageAsync(schema, query, CancellationToken.None));
        return page.For(filter) ?? await RunQueryAsync(schema, query, caller.UserId, ct);
    }

    private async Task<FeedPage> LoadFeedPageAsync(CollectionSchema schema, DocumentQuery query, CancellationToken ct)
    {
        var limit = query.Limit!.Value;
        var depth = limit * FeedCache.Depth;
        var sql = BuildQuerySql(schema, query with { Limit = depth }, out var ps);
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Db.Command(c, null, sql);
        foreach (var (n, v) in ps) Db.Add(cmd, n, v);

        var userColumn = IndexOf(schema, "UserId") + 1;
        var deviceColumn = IndexOf(schema, "DeviceId") + 1;
        var buffer = new ArrayBufferWriter<byte>(16 * 1024);
        var posts = new List<FeedPost>(depth);
        await using (var w = new Utf8JsonWriter(buffer))
        {
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                w.Flush();
                w.Reset();
                var start = buffer.WrittenCount;
                WriteDocument(w, schema, r);
                w.Flush();
                posts.Add(new FeedPost(r.GetString(0), r.IsDBNull(userColumn) ? null : r.GetString(userColumn),
                    r.IsDBNull(deviceColumn) ? null : r.GetString(deviceColumn), start, buffer.WrittenCount - start));
            }
        }
        return new FeedPage(buffer.WrittenSpan.ToArray(), [.. posts], limit, complete: posts.Count < depth);
    }

    private static int IndexOf(CollectionSchema schema, string field)
    {
        for (var i = 0; i < schema.Fields.Count; i++)
            if (schema.Fields[i].Name == field) return i;
        throw new InvalidOperationException($"{schema.Name} has no field {field}.");
    }

    private async Task<byte[]> RunQueryAsync(CollectionSchema schema, DocumentQuery query, string? viewerUserId, CancellationToken ct)
    {
        var sql = BuildQuerySql(schema, query, out var ps, viewerUserId);
        await using var c = await db.OpenAsync(ct);
        await using var cmd = Db.Command(c, null, sql);
        foreach (var (n, v) in ps) Db.Add(cmd, n, v);

        var buffer = new ArrayBufferWriter<byte>(4096);
        await using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("documents");
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) WriteDocument(w, schema, r);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteDocument(Utf8JsonWriter w, CollectionSchema schema, DbDataReader r)
    {
        w.WriteStartObject();
        w.WriteString("id", r.GetString(0));
        w.WriteStartObject("fields");
        for (var i = 0; i < schema.Fields.Count; i++)
        {
            var f = schema.Fields[i];
            var col = i + 1;
            if (r.IsDBNull(col)) { w.WriteNull(f.Name); continue; }
            switch (f.Type)
            {
                case FieldType.String: w.WriteString(f.Name, r.GetString(col)); break;
                case FieldType.Bool: w.WriteBoolean(f.Name, r.GetBoolean(col)); break;
                default: w.WriteNumber(f.Name, Convert.ToInt64(r.GetValue(col))); break;
            }
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    // ---- writes ------------------------------------------------------------------------------------------

    public async Task<Document> AddAsync(CollectionSchema schema, Caller caller, Dictionary<string, object?> fields, CancellationToken ct) =>
        (await WriteAsync(caller, [WriteStep.Add(schema, fields)], batch: false, ct))[0].Stored!;

    public Task UpdateAsync(CollectionSchema schema, Caller caller, string id, IReadOnlyList<FieldChange> changes, CancellationToken ct) =>
        WriteAsync(caller, [WriteStep.Update(schema, id, changes)], batch: false, ct);

    public Task DeleteAsync(CollectionSchema schema, Caller caller, string id, CancellationToken ct) =>
        WriteAsync(caller, [WriteStep.Delete(schema, id)], batch: false, ct);

    /// <summary>
    /// Runs the writes in one transaction, each through its collection's rules against what the steps before it
    /// left: all of them take effect or none. A refused step of a batch names its index.
    /// </summary>
    public Task<IReadOnlyList<WriteResult>> WriteAsync(Caller caller, IReadOnlyList<WriteStep> steps, bool batch, CancellationToken ct) =>
        db.RetryAsync<IReadOnlyList<WriteResult>>(async () =>
        {
            await using var c = await db.OpenAsync(ct);
            await using var tx = await Db.BeginWriteAsync(c, ct);
            await CheckCallerExistsAsync(c, tx, caller, ct);
            if (steps.Any(s => s.Op == WriteOp.Add && ReferenceEquals(s.Schema, CollectionSchema.Users)))
                await HoldDevicePostsAsync(c, tx, caller.DeviceId, ct);
            var unit = new WriteUnit(c, tx, caller, clock.GetUtcNow(), settings.MaxReferralCreditsPerDay, ct);
            var results = new List<WriteResult>(steps.Count);
            for (var i = 0; i < steps.Count; i++)
            {
                try
                {
                    results.Add(await unit.ApplyAsync(steps[i]));
                }
                catch (ApiException e) when (batch)
                {
                    throw e.At(i);
                }
            }
            if (unit.FeedChanged) await NotifyUsersChangedAsync(c, tx, ct);
            await CommitAsync(tx, unit.FeedChanged);
            return results;
        });

    /// <summary>
    /// On PostgreSQL, posts made on one phone take turns from the start of their transaction, before any of its deletes,
    /// so each one's replacing of the phone's cards sees the card the one before it made. SQLite's write lock already
    /// puts them one after the other; one user's posts take turns at the post slot.
    /// </summary>
    private static async Task HoldDevicePostsAsync(DbConnection c, DbTransaction tx, string deviceId, CancellationToken ct)
    {
        if (!Db.IsPostgresConnection(c)) return;
        await using var cmd = Db.Command(c, tx, $"SELECT pg_advisory_xact_lock({DevicePostsLockClass}, hashtext(@d))");
        Db.Add(cmd, "@d", deviceId);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    // First key of the two-part advisory locks on a device's posts ("dev"; the second is the hash of the device id).
    private const int DevicePostsLockClass = 0x646576;

    /// <summary>
    /// A write of a user whose account is being deleted either finishes before the deletion takes its documents or
    /// finds the user gone: the user's row stays held until commit (see <see cref="UserRows"/>).
    /// </summary>
    private static async Task CheckCallerExistsAsync(DbConnection c, DbTransaction tx, Caller caller, CancellationToken ct)
    {
        if (!await UserRows.LockAsync(c, tx, caller.UserId, UserRowLock.Exists, ct))
            throw ApiException.Unauthenticated("The account no longer exists.");
    }

    /// <summary>The steps of one writing transaction and what they share.</summary>
    private sealed class WriteUnit(DbConnection c, DbTransaction tx, Caller caller, DateTimeOffset now, int maxCreditsPerDay, CancellationToken ct)
    {
        public bool FeedChanged { get; private set; }

        public Task<WriteResult> ApplyAsync(WriteStep step) => step.Op switch
        {
            WriteOp.Add => AddAsync(step.Schema, step.Fields!),
            WriteOp.Update => UpdateAsync(step.Schema, step.Id!, step.Changes!),
            _ => DeleteAsync(step.Schema, step.Id!),
        };

        private async Task<WriteResult> AddAsync(CollectionSchema schema, Dictionary<string, object?> fields)
        {
            var users = ReferenceEquals(schema, CollectionSchema.Users);
            var doc = new Document(Ids.New(), new Dictionary<string, object?>(fields, StringComparer.Ordinal));
            // Posts are dated by the server, so no client can pin its card to the top of the feed.
            if (users) doc.Fields["PubliShedTime"] = now.UtcDateTime.ToFileTimeUtc();

            var account = await LoadByUserAsync(CollectionSchema.AccountsData, caller.UserId);
            var decision = RulesOf(schema).Add(caller, doc, new AddContext(now, account is not null, account));
            if (!decision.Allowed) throw ApiException.Denied(decision.Reason!);

            if (users)
            {
                await ModerationStore.HoldBansAsync(c, tx, exclusive: false, ct);
                if (await ModerationStore.IsBannedAsync(c, tx, caller.UserId, caller.DeviceId, ct))
                    throw AccountModeration.Suspended();
                if (!await ClaimPostSlotAsync())
                    throw new ApiException(429, ErrorCodes.RateLimited,
                        $"one post per {UsersRules.MinimumAddInterval.TotalSeconds:0} seconds; try again later");
                await ReplaceEarlierPostsAsync();
                FeedChanged = true;
            }
            else
            {
                await GrantAsync(doc);
            }

            try
            {
                await InsertAsync(c, tx, schema, doc, ct);
            }
            catch (DbException e) when (Db.IsUniqueViolation(e))
            {
                throw ApiException.Denied("you already have an account document");
            }
            return new WriteResult(doc.Id, doc);
        }

        /// <summary>
        /// The starting extra posts and the referrer's credit, once per user account ever: an account document added
        /// again after a delete continues the counters the deleted one had.
        /// </summary>
        private async Task GrantAsync(Document doc)
        {
            await using (var read = Db.Command(c, tx,
                $"SELECT \"OutOfTimePostings\", \"TotalReferrals\", \"TotalPostingsAmount\" FROM {Quote(PalloryDbContext.AccountGrantsTable)} WHERE \"UserId\" = @u"))
            {
                Db.Add(read, "@u", caller.UserId);
                await using var r = await read.ExecuteReaderAsync(ct);
                if (await r.ReadAsync(ct))
                {
                    doc.Fields["OutOfTimePostings"] = Convert.ToInt64(r.GetValue(0));
                    doc.Fields["TotalReferrals"] = Convert.ToInt64(r.GetValue(1));
                    doc.Fields["TotalPostingsAmount"] = Convert.ToInt64(r.GetValue(2));
                    return;
                }
            }

            var code = doc.Str("AffiliateRefCode");
            var referrers = RuleChecks.IsWellFormedRefCode(code) ? await ReferrersAsync(code!) : [];
            doc.Fields["OutOfTimePostings"] = (long)(referrers.Count > 0 ? AccountsDataRules.ReferredExtraPosts : AccountsDataRules.InitialExtraPosts);
            await SaveGrantAsync(caller.UserId, doc);
            foreach (var (id, userId) in referrers)
                await CreditReferrerAsync(id, userId);
        }

        private async Task SaveGrantAsync(string userId, Document counters)
        {
            await using var cmd = Db.Command(c, tx,
                $"INSERT INTO {Quote(PalloryDbContext.AccountGrantsTable)} (\"UserId\", \"OutOfTimePostings\", \"TotalReferrals\", \"TotalPostingsAmount\") " +
                "VALUES (@u, @o, @r, @t) ON CONFLICT (\"UserId\") DO UPDATE SET \"OutOfTimePostings\" = excluded.\"OutOfTimePostings\", " +
                "\"TotalReferrals\" = excluded.\"TotalReferrals\", \"TotalPostingsAmount\" = excluded.\"TotalPostingsAmount\"");
            Db.Add(cmd, "@u", userId);
            Db.Add(cmd, "@o", checked((int)counters.Int("OutOfTimePostings")));
            Db.Add(cmd, "@r", checked((int)counters.Int("TotalReferrals")));
            Db.Add(cmd, "@t", checked((int)counters.Int("TotalPostingsAmount")));
            await cmd.ExecuteNonQueryAsync(ct);
        }

        /// <summary>Account documents of other users, registered on other devices, whose own code is the given one.</summary>
        private async Task<List<(string Id, string UserId)>> ReferrersAsync(string code)
        {
            await using var cmd = Db.Command(c, tx,
                $"SELECT \"Id\", \"UserId\" FROM {Quote(CollectionSchema.AccountsData.Table)} " +
                "WHERE \"PersonalRefCode\" = @code AND \"UserId\" IS NOT NULL AND \"UserId\" <> @u " +
                "AND (\"RegisteredDeviceId\" IS NULL OR \"RegisteredDeviceId\" <> @device) ORDER BY \"Seq\"");
            Db.Add(cmd, "@code", code);
            Db.Add(cmd, "@u", caller.UserId);
            Db.Add(cmd, "@device", caller.DeviceId);
            var list = new List<(string, string)>();
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) list.Add((r.GetString(0), r.GetString(1)));
            return list;
        }

        /// <summary>Credits a referrer unless it already earned the day's most; done by the database so concurrent sign-ups all count.</summary>
        private async Task CreditReferrerAsync(string documentId, string referrerUserId)
        {
            // The referrer's user row first, then its document, in the order its account deletion takes them, so the
            // two wait for each other instead of deadlocking; a referrer deleted meanwhile earns nothing.
            if (!await UserRows.LockAsync(c, tx, referrerUserId, UserRowLock.Exists, ct)) return;
            var day = (int)(now.ToUnixTimeSeconds() / 86_400);
            // Only a later day starts a new count. A server whose clock still shows the day before (servers sharing one
            // database never agree to the second, and a clock can be set back) counts against the newest day stored,
            // or taking turns across midnight would start the count afresh at every sign-up.
            var credits = Quote(PalloryDbContext.ReferralCreditsTable);
            await using (var count = Db.Command(c, tx,
                $"INSERT INTO {credits} (\"UserId\", \"Day\", \"Count\") VALUES (@u, @day, 1) " +
                $"ON CONFLICT (\"UserId\") DO UPDATE SET \"Day\" = CASE WHEN {credits}.\"Day\" > @day THEN {credits}.\"Day\" ELSE @day END, " +
                $"\"Count\" = CASE WHEN {credits}.\"Day\" >= @day THEN {credits}.\"Count\" + 1 ELSE 1 END " +
                $"WHERE {credits}.\"Day\" < @day OR {credits}.\"Count\" < @max"))
            {
                Db.Add(count, "@u", referrerUserId);
                Db.Add(count, "@day", day);
                Db.Add(count, "@max", maxCreditsPerDay);
                if (await count.ExecuteNonQueryAsync(ct) != 1) return;
            }
            await using var credit = Db.Command(c, tx,
                $"UPDATE {Quote(CollectionSchema.AccountsData.Table)} SET \"OutOfTimePostings\" = \"OutOfTimePostings\" + @posts, " +
                "\"TotalReferrals\" = \"TotalReferrals\" + 1 WHERE \"Id\" = @id");
            Db.Add(credit, "@posts", AccountsDataRules.ReferrerCreditPosts);
            Db.Add(credit, "@id", documentId);
            await credit.ExecuteNonQueryAsync(ct);
        }

        /// <summary>
        /// A new card replaces the poster's earlier cards and those made on the same phone, as the app's own deletes
        /// before each post intend: one card per person and per phone, also for a client that skips the deletes or for
        /// two people posting at once on one phone. These are the posts the delete rule lets the caller delete.
        /// </summary>
        private async Task ReplaceEarlierPostsAsync()
        {
            await using var cmd = Db.Command(c, tx, $"DELETE FROM {Quote(CollectionSchema.Users.Table)} WHERE \"UserId\" = @u OR \"DeviceId\" = @d");
            Db.Add(cmd, "@u", caller.UserId);
            Db.Add(cmd, "@d", caller.DeviceId);
            await cmd.ExecuteNonQueryAsync(ct);
        }

        /// <summary>Takes the user's posting slot when the last accepted post is at least the minimum interval old.</summary>
        private async Task<bool> ClaimPostSlotAsync()
        {
            var nowMs = now.ToUnixTimeMilliseconds();
            await using var cmd = Db.Command(c, tx,
                $"INSERT INTO \"{PalloryDbContext.PostQuotaTable}\" (\"UserId\", \"LastAddUnixMs\") VALUES (@u, @now) " +
                $"ON CONFLICT (\"UserId\") DO UPDATE SET \"LastAddUnixMs\" = excluded.\"LastAddUnixMs\" " +
                $"WHERE \"{PalloryDbContext.PostQuotaTable}\".\"LastAddUnixMs\" <= @threshold");
            Db.Add(cmd, "@u", caller.UserId);
            Db.Add(cmd, "@now", nowMs);
            Db.Add(cmd, "@threshold", nowMs - (long)UsersRules.MinimumAddInterval.TotalMilliseconds);
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }

        private async Task<WriteResult> UpdateAsync(CollectionSchema schema, string id, IReadOnlyList<FieldChange> changes)
        {
            var stored = await LoadAsync(c, tx, schema, "Id", id, ct) ?? throw ApiException.NotFound("No such document.");
            var decision = RulesOf(schema).Update(caller, stored, changes);
            if (!decision.Allowed) throw ApiException.Denied(decision.Reason!);

            var sql = new StringBuilder("UPDATE ").Append(Quote(schema.Table)).Append(" SET ");
            await using var cmd = Db.Command(c, tx, "");
            for (var i = 0; i < changes.Count; i++)
            {
                var ch = changes[i];
                var def = schema.Find(ch.Field)!;
                if (i > 0) sql.Append(", ");
                var p = "@c" + i;
                if (ch.Kind == ChangeKind.Increment)
                {
                    var result = stored.Int(ch.Field) + ch.Delta;
                    if (def.Type == FieldType.Int32 && result is < int.MinValue or > int.MaxValue)
                        throw ApiException.BadRequest($"'{ch.Field}' would leave the 32-bit range.");
                    sql.Append(Quote(ch.Field)).Append(" = ").Append(Quote(ch.Field)).Append(" + ").Append(p);
                    Db.Add(cmd, p, ToDb(def, ch.Delta));
                }
                else
                {
                    sql.Append(Quote(ch.Field)).Append(" = ").Append(p);
                    Db.Add(cmd, p, ToDb(def, ch.Value));
                }
            }
            sql.Append(" WHERE \"Id\" = @id");
            Db.Add(cmd, "@id", id);
            cmd.CommandText = sql.ToString();
            await cmd.ExecuteNonQueryAsync(ct);

            if (ReferenceEquals(schema, CollectionSchema.Users)) FeedChanged = true;
            else if (changes.FirstOrDefault(ch => ch.Field == "SnapchatName") is { Value: string name } && name != stored.Str("SnapchatName"))
                await RenamePostsAsync(stored.Str("UserId")!, name);
            return new WriteResult(id, null);
        }

        /// <summary>A card shows the name people add on Snapchat, so a rename reaches the user's current posts at once.</summary>
        private async Task RenamePostsAsync(string userId, string name)
        {
            await using var cmd = Db.Command(c, tx, $"UPDATE {Quote(CollectionSchema.Users.Table)} SET \"SnapchatName\" = @n WHERE \"UserId\" = @u");
            Db.Add(cmd, "@n", name);
            Db.Add(cmd, "@u", userId);
            if (await cmd.ExecuteNonQueryAsync(ct) > 0) FeedChanged = true;
        }

        private async Task<WriteResult> DeleteAsync(CollectionSchema schema, string id)
        {
            var stored = await LoadAsync(c, tx, schema, "Id", id, ct);
            if (stored is null) return new WriteResult(id, null); // already gone: deleting is idempotent
            var decision = RulesOf(schema).Delete(caller, stored);
            if (!decision.Allowed) throw ApiException.Denied(decision.Reason!);

            await using (var cmd = Db.Command(c, tx, $"DELETE FROM {Quote(schema.Table)} WHERE \"Id\" = @id"))
            {
                Db.Add(cmd, "@id", id);
                await cmd.ExecuteNonQueryAsync(ct);
            }
            if (ReferenceEquals(schema, CollectionSchema.Users)) FeedChanged = true;
            else if (stored.Str("UserId") is { } owner) await SaveGrantAsync(owner, stored);
            return new WriteResult(id, null);
        }

        private Task<Document?> LoadByUserAsync(CollectionSchema schema, string userId) => LoadAsync(c, tx, schema, "UserId", userId, ct);
    }

    private static async Task InsertAsync(DbConnection c, DbTransaction tx, CollectionSchema schema, Document doc, CancellationToken ct)
    {
        var sql = new StringBuilder("INSERT INTO ").Append(Quote(schema.Table)).Append(" (").Append(SelectLists[schema]).Append(") VALUES (@id");
        for (var i = 0; i < schema.Fields.Count; i++) sql.Append(", @f").Append(i);
        sql.Append(')');
        await using var cmd = Db.Command(c, tx, sql.ToString());
        Db.Add(cmd, "@id", doc.Id);
        for (var i = 0; i < schema.Fields.Count; i++)
            Db.Add(cmd, "@f" + i, ToDb(schema.Fields[i], doc.Fields[schema.Fields[i].Name]));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    // ---- demo data ---------------------------------------------------------------------------------------

    /// <summary>Adds sample posts when the feed is empty; returns how many were added.</summary>
    public async Task<int> SeedPostsIfEmptyAsync(IReadOnlyList<Dictionary<string, object?>> posts, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await Db.BeginWriteAsync(c, ct);
        await using (var count = Db.Command(c, tx, $"SELECT COUNT(*) FROM {Quote(CollectionSchema.Users.Table)}"))
        {
            if (Convert.ToInt64(await count.ExecuteScalarAsync(ct)) > 0) return 0;
        }
        foreach (var p in posts) await InsertAsync(c, tx, CollectionSchema.Users, new Document(Ids.New(), p), ct);
        await NotifyUsersChangedAsync(c, tx, ct);
        await CommitAsync(tx, feedChanged: true);
        return posts.Count;
    }

    // ---- helpers -----------------------------------------------------------------------------------------

    /// <summary>
    /// Commits without the request's cancellation (a commit that went through must not be reported as failed)
    /// and drops the cached feed whatever the outcome, so that no acknowledged write is ever missing from it.
    /// </summary>
    private async Task CommitAsync(DbTransaction tx, bool feedChanged)
    {
        try
        {
            await tx.CommitAsync(CancellationToken.None);
        }
        finally
        {
            // The change's number is applied when this server's own listener hears of it, in commit order: changes of
            // other servers' feed filters numbered below it may not have been heard here yet.
            if (feedChanged) feedCache.Invalidate();
        }
    }

    /// <summary>The first document whose key field has the value, locked for the rest of the transaction.</summary>
    private static async Task<Document?> LoadAsync(DbConnection c, DbTransaction tx, CollectionSchema schema, string keyField, string value, CancellationToken ct)
    {
        await using var cmd = Db.Command(c, tx, $"SELECT {SelectLists[schema]} FROM {Quote(schema.Table)} WHERE {Quote(keyField)} = @v ORDER BY \"Seq\" LIMIT 1{Db.ForUpdateOn(c)}");
        Db.Add(cmd, "@v", value);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (var i = 0; i < schema.Fields.Count; i++)
        {
            var f = schema.Fields[i];
            var col = i + 1;
            fields[f.Name] = r.IsDBNull(col) ? null : f.Type switch
            {
                FieldType.String => r.GetString(col),
                FieldType.Bool => r.GetBoolean(col),
                _ => Convert.ToInt64(r.GetValue(col)),
            };
        }
        return new Document(r.GetString(0), fields);
    }

    /// <summary>Tells other servers on the same PostgreSQL database to drop their feed; delivered at commit.</summary>
    private async Task NotifyUsersChangedAsync(DbConnection c, DbTransaction tx, CancellationToken ct)
    {
        if (db.IsPostgres) await NotifyNumberedAsync(c, tx, UsersChangedPayload, ct);
    }

    /// <summary>
    /// Announces a change under the next number (PostgreSQL only), delivered at commit, and gives the number to the
    /// request's answer. The number is taken while a transaction lock is held until commit, so numbers follow commit
    /// order.
    /// </summary>
    public static async Task NotifyNumberedAsync(DbConnection c, DbTransaction tx, string payload, CancellationToken ct)
    {
        await using var cmd = Db.Command(c, tx,
            $"WITH l AS (SELECT pg_advisory_xact_lock({FeedChangeLockKey})), n AS (SELECT nextval('{FeedChangeSequence}') AS v FROM l) " +
            $"SELECT v, pg_notify('{ChangeChannel}', @payload || ':' || v) FROM n");
        Db.Add(cmd, "@payload", payload);
        var change = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
        FeedChanges.Record(change);
    }

    /// <summary>The sequence that numbers changes of the feed (PostgreSQL only).</summary>
    public const string FeedChangeSequence = "pallory_feed_changes";

    // Key of the transaction lock that orders feed changes ("feed").
    private const long FeedChangeLockKey = 0x66656564;

    /// <summary>The change number in a notification's payload ("users:42"), or 0 for a plain "users".</summary>
    public static bool IsUsersChange(string payload, out long change) => IsChange(payload, UsersChangedPayload, out change);

    /// <summary>The change number of a "filters:42" payload.</summary>
    public static bool IsFiltersChange(string payload, out long change) => IsChange(payload, FiltersChangedPayload, out change);

    private static bool IsChange(string payload, string kind, out long change)
    {
        change = 0;
        if (payload == kind) return true;
        if (!payload.StartsWith(kind + ":", StringComparison.Ordinal)) return false;
        change = FeedChanges.Parse(payload[(kind.Length + 1)..]);
        return true;
    }

    private static object? ToDb(FieldDef def, object? value) => value switch
    {
        null => null,
        long l when def.Type == FieldType.Int32 => checked((int)l),
        _ => value,
    };
}
