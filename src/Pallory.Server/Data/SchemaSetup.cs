using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Storage;
using Npgsql;

namespace Pallory.Server.Data;

/// <summary>
/// Creates the schema on an empty database and brings an older one up to date.
/// EnsureCreated builds the current model in one go; each later change to the model adds one
/// step to <see cref="Upgrades"/>, run in order from the version stored in schema_info.
/// </summary>
internal static class SchemaSetup
{
    public const int CurrentVersion = 2;

    // Upgrades[n] brings version n+1 to n+2. Each step must be plain SQL valid on the provider it checks for.
    private static readonly Func<PalloryDbContext, Task>[] Upgrades = [AddGrantsAndReferralCreditsAsync];

    /// <summary>
    /// Version 2 remembers what each account was granted. Accounts that already have their document count as
    /// granted with the counters they hold now, so deleting and re-adding it after the upgrade earns nothing.
    /// </summary>
    private static async Task AddGrantsAndReferralCreditsAsync(PalloryDbContext db)
    {
        // Column types and constraints written so that one text serves both SQLite and PostgreSQL.
        await db.Database.ExecuteSqlRawAsync($"""
            CREATE TABLE "{PalloryDbContext.AccountGrantsTable}" (
                "UserId" text NOT NULL, "OutOfTimePostings" integer NOT NULL, "TotalReferrals" integer NOT NULL,
                "TotalPostingsAmount" integer NOT NULL,
                CONSTRAINT "PK_{PalloryDbContext.AccountGrantsTable}" PRIMARY KEY ("UserId"),
                CONSTRAINT "FK_{PalloryDbContext.AccountGrantsTable}_AspNetUsers_UserId" FOREIGN KEY ("UserId") REFERENCES "AspNetUsers" ("Id") ON DELETE CASCADE)
            """);
        await db.Database.ExecuteSqlRawAsync($"""
            CREATE TABLE "{PalloryDbContext.ReferralCreditsTable}" (
                "UserId" text NOT NULL, "Day" integer NOT NULL, "Count" integer NOT NULL,
                CONSTRAINT "PK_{PalloryDbContext.ReferralCreditsTable}" PRIMARY KEY ("UserId"),
                CONSTRAINT "FK_{PalloryDbContext.ReferralCreditsTable}_AspNetUsers_UserId" FOREIGN KEY ("UserId") REFERENCES "AspNetUsers" ("Id") ON DELETE CASCADE)
            """);
        await db.Database.ExecuteSqlRawAsync($"""
            INSERT INTO "{PalloryDbContext.AccountGrantsTable}" ("UserId", "OutOfTimePostings", "TotalReferrals", "TotalPostingsAmount")
            SELECT "UserId", "OutOfTimePostings", "TotalReferrals", "TotalPostingsAmount" FROM "{PalloryDbContext.AccountsTable}"
            WHERE "UserId" IN (SELECT "Id" FROM "AspNetUsers")
            """);
    }

    // Key of the advisory lock that serialises schema set-up between servers sharing one PostgreSQL database.
    private const long SchemaLockKey = 0x50616C6C6F7279; // "Pallory"

    public static async Task RunAsync(PalloryDbContext db, CancellationToken ct = default)
    {
        if (!db.Database.IsNpgsql())
        {
            await RunLockedAsync(db, ct);
            return;
        }

        // Two servers starting at once would otherwise both see no tables and both create them. The database itself
        // must exist before a lock can be taken in it; creating it twice is harmless (the second is refused).
        var creator = db.GetService<IRelationalDatabaseCreator>();
        if (!await creator.ExistsAsync(ct))
        {
            try
            {
                await creator.CreateAsync(ct);
            }
            catch (PostgresException e) when (e.SqlState is "42P04" or "23505")
            {
            }
        }
        await using var lockConnection = new NpgsqlConnection(db.Database.GetConnectionString());
        await lockConnection.OpenAsync(ct);
        await using (var take = new NpgsqlCommand("SELECT pg_advisory_lock(@key)", lockConnection))
        {
            take.Parameters.AddWithValue("key", SchemaLockKey);
            await take.ExecuteNonQueryAsync(ct);
        }
        try
        {
            await RunLockedAsync(db, ct);
        }
        finally
        {
            await using var release = new NpgsqlCommand("SELECT pg_advisory_unlock(@key)", lockConnection);
            release.Parameters.AddWithValue("key", SchemaLockKey);
            await release.ExecuteNonQueryAsync(CancellationToken.None);
        }
    }

    private static async Task RunLockedAsync(PalloryDbContext db, CancellationToken ct)
    {
        if (db.Database.IsSqlite())
        {
            // Readers never wait for the writer in WAL mode; the setting is kept in the file.
            var conn = (SqliteConnection)db.Database.GetDbConnection();
            await conn.OpenAsync(ct);
            await using (var cmd = conn.CreateCommand())
            {
                cmd.CommandText = "PRAGMA journal_mode=WAL;";
                await cmd.ExecuteNonQueryAsync(ct);
            }
        }

        bool created;
        try
        {
            created = await db.Database.EnsureCreatedAsync(ct);
        }
        catch (Npgsql.PostgresException e) when (e.SqlState is "42P04" or "42P07" or "23505")
        {
            // Another server created the database or its tables at the same moment; theirs will do.
            created = await db.Database.EnsureCreatedAsync(ct);
        }
        var info = await db.SchemaInfo.SingleOrDefaultAsync(s => s.Id == 1, ct);
        if (info is null)
        {
            // Fresh from EnsureCreated (or a database made before versioning): the model is current.
            db.SchemaInfo.Add(new SchemaInfoRow { Id = 1, Version = created ? CurrentVersion : 1 });
            try
            {
                await db.SaveChangesAsync(ct);
            }
            catch (DbUpdateException e) when (Db.IsUniqueViolation(e))
            {
                db.ChangeTracker.Clear(); // written by a server starting beside this one
            }
            info = await db.SchemaInfo.SingleAsync(s => s.Id == 1, ct);
        }

        while (info.Version < CurrentVersion)
        {
            await using var tx = await db.Database.BeginTransactionAsync(ct);
            await Upgrades[info.Version - 1](db);
            info.Version++;
            await db.SaveChangesAsync(ct);
            await tx.CommitAsync(ct);
        }

        if (info.Version > CurrentVersion)
            throw new InvalidOperationException($"The database schema is version {info.Version}, newer than this server ({CurrentVersion}).");
    }
}
