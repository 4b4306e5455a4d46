using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Pallory.Server.Data;

/// <summary>How a transaction holds a user's row in <c>AspNetUsers</c> until it ends.</summary>
internal enum UserRowLock
{
    /// <summary>
    /// The user must go on existing until commit: every write made for the user. Such writers never wait for each
    /// other, only for a deletion of the user (and it for them). PostgreSQL <c>FOR KEY SHARE</c>.
    /// </summary>
    Exists,

    /// <summary>
    /// Changes the user's own columns (the failed sign-in count), or adds to what a user may hold only so much of (its
    /// blocks): one at a time per user. <c>FOR NO KEY UPDATE</c>.
    /// </summary>
    Change,

    /// <summary>Deletes the user: waits for every other holder and makes them wait. <c>FOR UPDATE</c>.</summary>
    Delete,
}

/// <summary>
/// Holds a user's row inside a write transaction, so that deleting the account and every write of that user
/// happen one after the other and never interleave. On SQLite the write transaction (<see cref="Db.BeginWriteAsync"/>
/// or EF Core's, both immediate) already holds the database's write lock, so the query only answers whether the
/// user exists.
/// </summary>
internal static class UserRows
{
    /// <summary>Locks the user's row; false when the user does not exist (any more).</summary>
    public static async Task<bool> LockAsync(DbConnection c, DbTransaction tx, string userId, UserRowLock mode, CancellationToken ct)
    {
        await using var cmd = Db.Command(c, tx, "SELECT 1 FROM \"AspNetUsers\" WHERE \"Id\" = @id" + Suffix(c, mode));
        Db.Add(cmd, "@id", userId);
        return await cmd.ExecuteScalarAsync(ct) is not null;
    }

    /// <summary>Locks the row of the user with this normalized e-mail address; the user's id, or null when there is none.</summary>
    public static async Task<string?> LockByEmailAsync(DbConnection c, DbTransaction tx, string normalizedEmail, UserRowLock mode, CancellationToken ct)
    {
        await using var cmd = Db.Command(c, tx, "SELECT \"Id\" FROM \"AspNetUsers\" WHERE \"NormalizedEmail\" = @email" + Suffix(c, mode));
        Db.Add(cmd, "@email", normalizedEmail);
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    private static string Suffix(DbConnection c, UserRowLock mode) => c is SqliteConnection ? "" : mode switch
    {
        UserRowLock.Exists => " FOR KEY SHARE",
        UserRowLock.Change => " FOR NO KEY UPDATE",
        _ => " FOR UPDATE",
    };
}
