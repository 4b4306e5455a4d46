using System.Security.Cryptography;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Pallory.Server.Api;
using Pallory.Server.Data;
using Pallory.Server.Documents;
using Pallory.Server.Moderation;

namespace Pallory.Server.Accounts;

/// <summary>
/// The account steps that must hold against concurrent requests: checking a password with its lockout count,
/// and deleting an account with everything that belongs to it.
/// </summary>
internal sealed class AccountStore(
    UserManager<IdentityUser> users, SignInManager<IdentityUser> signIn, PalloryDbContext db, Db database,
    KeyedGate signInGate, DummyPasswordHash dummy, KnownUsers known, FeedCache feed, ViewerFilters viewers)
{
    public const int MaxEmailLength = 256;
    public const int MaxPasswordLength = 256;

    /// <summary>
    /// The user for a right password. Guesses at one address are checked one at a time (in this server through
    /// the gate, across servers through the user's row lock), each reading the failure count the previous one
    /// left, so no more guesses are ever checked than the lockout allows, however many arrive at once.
    /// </summary>
    public async Task<IdentityUser> CheckPasswordAsync(string email, string password, CancellationToken ct)
    {
        // A password over the cap is never right; checking an empty one in its place still counts the failure.
        var candidate = password.Length <= MaxPasswordLength ? password : "";
        var normalized = email.Length is > 0 and <= MaxEmailLength ? users.NormalizeEmail(email) : null;
        if (normalized is null) throw Unknown(candidate);

        using var held = await signInGate.EnterAsync(normalized, ct);
        // On SQLite the gate is enough (one server per file) and no write lock is held while the password is hashed.
        await using var tx = database.IsPostgres ? await db.Database.BeginTransactionAsync(ct) : null;
        IdentityUser? user;
        if (tx is null)
        {
            user = await users.FindByEmailAsync(email);
        }
        else
        {
            var id = await UserRows.LockByEmailAsync(db.Database.GetDbConnection(), tx.GetDbTransaction(), normalized, UserRowLock.Change, ct);
            user = id is null ? null : await users.FindByIdAsync(id);
        }
        if (user is null) throw Unknown(candidate);

        if (await users.IsLockedOutAsync(user))
            throw new ApiException(423, ErrorCodes.LockedOut, "Too many failed sign-ins; try again later.");
        var result = await signIn.CheckPasswordSignInAsync(user, candidate, lockoutOnFailure: true);
        if (tx is not null) await tx.CommitAsync(CancellationToken.None);
        // The guess that reaches the limit is still just a wrong password; the lock meets the next one.
        if (!result.Succeeded) throw InvalidCredentials();
        return user;
    }

    /// <summary>
    /// Deletes the user with everything of it (refresh tokens, account documents, posts, reports it made, blocks
    /// either way) in one transaction that holds the user's row, so it runs strictly before or after each write
    /// of that user: a write that waited sees no user and is refused.
    /// </summary>
    public async Task DeleteAsync(string userId, CancellationToken ct)
    {
        IReadOnlyList<string> changed = [];
        await database.RetryAsync(async () =>
        {
            db.ChangeTracker.Clear();
            await using var tx = await db.Database.BeginTransactionAsync(ct);
            if (!await UserRows.LockAsync(db.Database.GetDbConnection(), tx.GetDbTransaction(), userId, UserRowLock.Delete, ct)) return 0;
            var user = await users.FindByIdAsync(userId);
            if (user is null) return 0;
            await db.RefreshTokens.Where(t => t.UserId == userId).ExecuteDeleteAsync(ct);
            await db.Accounts.Where(a => a.UserId == userId).ExecuteDeleteAsync(ct);
            changed = await AccountModeration.DeleteUserDataAsync(db, userId, ct);
            await db.PostQuotas.Where(q => q.UserId == userId).ExecuteDeleteAsync(ct);
            var result = await users.DeleteAsync(user);
            if (!result.Succeeded) throw new InvalidOperationException("The user could not be deleted: " + string.Join(" ", result.Errors.Select(e => e.Code)));
            if (database.IsPostgres)
                await db.Database.ExecuteSqlAsync($"SELECT pg_notify({DocumentStore.ChangeChannel}, {KnownUsers.DeletedPayloadPrefix + userId})", ct);
            await tx.CommitAsync(CancellationToken.None);
            return 0;
        });
        known.Forget(userId);
        if (changed.Count > 0) await AccountModeration.AfterDeletionAsync(feed, viewers, changed);
    }

    private ApiException Unknown(string password)
    {
        dummy.Verify(users.PasswordHasher, password);
        return InvalidCredentials();
    }

    public static ApiException InvalidCredentials() => new(401, ErrorCodes.InvalidCredentials, "The e-mail address or the password is wrong.");
}

/// <summary>
/// A hash of a random password, made once with the same hasher as every account's. A sign-in at an unknown
/// address is checked against it, so it costs what a wrong password for a real account costs and the answer
/// time does not tell registered addresses apart.
/// </summary>
internal sealed class DummyPasswordHash
{
    private static readonly IdentityUser Nobody = new() { Id = "", UserName = "" };
    private string? _hash;

    public void Verify(IPasswordHasher<IdentityUser> hasher, string password)
    {
        var hash = _hash ??= hasher.HashPassword(Nobody, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        hasher.VerifyHashedPassword(Nobody, hash, password);
    }
}
