using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Pallory.Server.Data;
using Pallory.Server.Documents;
using Pallory.Server.Hosting;

namespace Pallory.Server.Accounts;

internal sealed record Session(IdentityUser User, string AccessToken, string RefreshToken, int ExpiresIn);

/// <summary>Issues access tokens and keeps refresh tokens (as SHA-256 hashes only), rotating them on use.</summary>
internal sealed class TokenService(ServerSettings settings, SigningKey key, TimeProvider clock)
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

    public async Task<Session> IssueAsync(PalloryDbContext db, IdentityUser user, CancellationToken ct)
    {
        var refresh = Ids.Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow();
        db.RefreshTokens.Add(new RefreshTokenRow
        {
            TokenHash = Hash(refresh),
            UserId = user.Id,
            CreatedUnixMs = now.ToUnixTimeMilliseconds(),
            ExpiresUnixMs = (now + settings.RefreshTokenLifetime).ToUnixTimeMilliseconds(),
        });
        await db.SaveChangesAsync(ct);
        // Used and expired tokens of the user serve no purpose any more; keep the table to live sessions.
        var nowMs = now.ToUnixTimeMilliseconds();
        await db.RefreshTokens.Where(t => t.UserId == user.Id && (t.RevokedUnixMs != null || t.ExpiresUnixMs <= nowMs))
            .ExecuteDeleteAsync(ct);
        return new Session(user, CreateAccessToken(user), refresh, (int)settings.AccessTokenLifetime.TotalSeconds);
    }

    /// <summary>Revokes a live refresh token and returns its user; null when unknown, expired or already used.</summary>
    public async Task<string?> ConsumeAsync(PalloryDbContext db, string refreshToken, CancellationToken ct)
    {
        var hash = Hash(refreshToken);
        var nowMs = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var row = await db.RefreshTokens.AsNoTracking().SingleOrDefaultAsync(t => t.TokenHash == hash, ct);
        if (row is null || row.RevokedUnixMs is not null || row.ExpiresUnixMs <= nowMs) return null;
        // The conditional update is what makes a token usable once, even by two racing refreshes.
        var taken = await db.RefreshTokens
            .Where(t => t.TokenHash == hash && t.RevokedUnixMs == null)
            .ExecuteUpdateAsync(s => s.SetProperty(t => t.RevokedUnixMs, nowMs), ct);
        return taken == 1 ? row.UserId : null;
    }

    public async Task RevokeAsync(PalloryDbContext db, string refreshToken, CancellationToken ct)
    {
        var hash = Hash(refreshToken);
        var nowMs = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await db.RefreshTokens.Where(t => t.TokenHash == hash && t.RevokedUnixMs == null)
            .ExecuteUpdateAsync(s => s.SetProperty(t => t.RevokedUnixMs, nowMs), ct);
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
