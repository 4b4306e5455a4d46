using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Pallory.Server.Data;
using Pallory.Server.Documents;
using Pallory.Server.Hosting;
using Pallory.Server.Moderation;

namespace Pallory.Server.Accounts;

internal sealed record Session(IdentityUser User, string AccessToken, string RefreshToken, int ExpiresIn);

/// <summary>Issues access tokens and keeps refresh tokens (as SHA-256 hashes only), rotating them on use.</summary>
internal sealed class TokenService(ServerSettings settings, SigningKey key, TimeProvider clock, ILogger<TokenService> logger)
{
    public const string Issuer = "pallory";
    public const string Audience = "pallory";
    public const string EmailClaim = "email";
    public const string SubjectClaim = "sub";

    private static readonly JsonWebTokenHandler Handler = new() { SetDefaultTimesOnTokenCreation = false };

    public string CreateAccessToken(IdentityUser user)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        return Handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            Subject = new ClaimsIdentity([new Claim(SubjectClaim, user.Id), new Claim(EmailClaim, user.Email ?? "")]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now + settings.AccessTokenLifetime,
            SigningCredentials = new SigningCredentials(key.Key, SecurityAlgorithms.HmacSha256),
        });
    }

    public static string Hash(string refreshToken) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(refreshToken))).ToLowerInvariant();

    /// <summary>
    /// A new sign-in: a refresh token that starts a family of its own. Null when the account was deleted since its
    /// password was checked: the token is stored while the user's row is held, so a deletion never leaves one behind.
    /// </summary>
    public async Task<Session?> IssueAsync(PalloryDbContext db, IdentityUser user, CancellationToken ct)
    {
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        await HoldBansAsync(db, ct);
        if (!await HoldUserAsync(db, tx, user.Id, ct)) return null;
        // A ban that ended while this sign-in waited for it is one the password check could not see yet.
        if (await ModerationStore.IsBannedAsync(db.Database.GetDbConnection(), tx.GetDbTransaction(), user.Id, null, ct))
            throw AccountModeration.Suspended();
        var refresh = AddToken(db, user.Id, Ids.New());
        await db.SaveChangesAsync(ct);
        await PruneAsync(db, user.Id, ct);
        await tx.CommitAsync(CancellationToken.None);
        return SessionFor(user, refresh);
    }

    /// <summary>Shares the bans' lock until commit (see <see cref="ModerationStore.HoldBansAsync"/>), so a ban ends the token made here.</summary>
    private static async Task HoldBansAsync(PalloryDbContext db, CancellationToken ct)
    {
        if (db.Database.IsPostgres())
            await db.Database.ExecuteSqlAsync($"SELECT pg_advisory_xact_lock_shared({ModerationStore.BanLockKey})", ct);
    }

    private static Task<bool> HoldUserAsync(PalloryDbContext db, IDbContextTransaction tx, string userId, CancellationToken ct) =>
        UserRows.LockAsync(db.Database.GetDbConnection(), tx.GetDbTransaction(), userId, UserRowLock.Exists, ct);

    public Session SessionFor(IdentityUser user, string refreshToken) =>
        new(user, CreateAccessToken(user), refreshToken, (int)settings.AccessTokenLifetime.TotalSeconds);

    /// <summary>
    /// Spends a live refresh token and makes its successor in the same family, in one transaction. A token that
    /// was spent already is a copy in other hands (or a replay): the whole family, its live successor included,
    /// is revoked, so of a stolen token and its owner neither keeps the sign-in. Null when refused.
    /// </summary>
    public async Task<(string UserId, string RefreshToken)?> RotateAsync(PalloryDbContext db, string refreshToken, CancellationToken ct)
    {
        var hash = Hash(refreshToken);
        var nowMs = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        // Before the token is read: a ban under way on another server ends it or the successor, never neither.
        await HoldBansAsync(db, ct);
        var row = await FindLockedAsync(db, hash, ct);
        if (row is null || row.ExpiresUnixMs <= nowMs) return null;
        if (row.RevokedUnixMs is not null)
        {
            await db.RefreshTokens.Where(t => t.FamilyId == row.FamilyId).ExecuteDeleteAsync(ct);
            await tx.CommitAsync(CancellationToken.None);
            logger.LogWarning("A used refresh token of user {UserId} was presented again; that sign-in is ended", row.UserId);
            return null;
        }
        // A successor made for a user whose deletion is under way would outlive it.
        if (!await HoldUserAsync(db, tx, row.UserId, ct)) return null;
        await db.RefreshTokens.Where(t => t.Seq == row.Seq).ExecuteUpdateAsync(s => s.SetProperty(t => t.RevokedUnixMs, nowMs), ct);
        var successor = AddToken(db, row.UserId, row.FamilyId);
        await db.SaveChangesAsync(ct);
        await PruneAsync(db, row.UserId, ct);
        await tx.CommitAsync(CancellationToken.None);
        return (row.UserId, successor);
    }

    /// <summary>The user a refresh token was made for, spent, expired or live, without touching it; null when unknown.</summary>
    public Task<string?> HolderAsync(PalloryDbContext db, string refreshToken, CancellationToken ct)
    {
        var hash = Hash(refreshToken);
        return db.RefreshTokens.AsNoTracking().Where(t => t.TokenHash == hash).Select(t => (string?)t.UserId).SingleOrDefaultAsync(ct);
    }

    /// <summary>Ends the sign-in the token belongs to: every token of its family goes.</summary>
    public async Task RevokeAsync(PalloryDbContext db, string refreshToken, CancellationToken ct)
    {
        await using var tx = await db.Database.BeginTransactionAsync(ct);
        if (await FindLockedAsync(db, Hash(refreshToken), ct) is not { } row) return;
        await db.RefreshTokens.Where(t => t.FamilyId == row.FamilyId).ExecuteDeleteAsync(ct);
        await tx.CommitAsync(CancellationToken.None);
    }

    private string AddToken(PalloryDbContext db, string userId, string familyId)
    {
        var refresh = Ids.Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow();
        db.RefreshTokens.Add(new RefreshTokenRow
        {
            TokenHash = Hash(refresh),
            UserId = userId,
            FamilyId = familyId,
            CreatedUnixMs = now.ToUnixTimeMilliseconds(),
            ExpiresUnixMs = (now + settings.RefreshTokenLifetime).ToUnixTimeMilliseconds(),
        });
        return refresh;
    }

    /// <summary>
    /// The token's row, read again after taking its family's lock. On SQLite the write transaction already
    /// serialises every writer; on PostgreSQL an advisory lock per family makes rotation, reuse and sign-out of
    /// one family take turns, so a revocation never misses a successor that was being made at the same moment.
    /// </summary>
    private static async Task<RefreshTokenRow?> FindLockedAsync(PalloryDbContext db, string hash, CancellationToken ct)
    {
        var row = await db.RefreshTokens.AsNoTracking().SingleOrDefaultAsync(t => t.TokenHash == hash, ct);
        if (row is null || !db.Database.IsPostgres()) return row;
        await db.Database.ExecuteSqlAsync($"SELECT pg_advisory_xact_lock({FamilyLockClass}, hashtext({row.FamilyId}))", ct);
        return await db.RefreshTokens.AsNoTracking().SingleOrDefaultAsync(t => t.Seq == row.Seq, ct);
    }

    // First key of the two-part advisory locks on token families (the second is the hash of the family id).
    private const int FamilyLockClass = 0x746F6B;

    /// <summary>Expired tokens serve no purpose any more. Spent ones stay until then, to recognise a second use.</summary>
    private async Task PruneAsync(PalloryDbContext db, string userId, CancellationToken ct)
    {
        var nowMs = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await db.RefreshTokens.Where(t => t.UserId == userId && t.ExpiresUnixMs <= nowMs).ExecuteDeleteAsync(ct);
    }

    public TokenValidationParameters ValidationParameters() => new()
    {
        ValidIssuer = Issuer,
        ValidAudience = Audience,
        IssuerSigningKey = key.Key,
        ValidateIssuer = true,
        ValidateAudience = true,
        ValidateIssuerSigningKey = true,
        RequireSignedTokens = true,
        RequireExpirationTime = true,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        NameClaimType = SubjectClaim,
        // The server's clock decides, so tests that move it see tokens expire.
        LifetimeValidator = (notBefore, expires, _, _) =>
        {
            var now = clock.GetUtcNow().UtcDateTime;
            var skew = TimeSpan.FromSeconds(5);
            return expires is { } e && now < e.ToUniversalTime() + skew && (notBefore is not { } nb || now >= nb.ToUniversalTime() - skew);
        },
    };
}
