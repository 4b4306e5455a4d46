using System.ComponentModel.DataAnnotations;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Pallory.Server.Api;
using Pallory.Server.Data;
using Pallory.Server.Documents;
using Pallory.Server.Moderation;

namespace Pallory.Server.Accounts;

/// <summary>Sign-up, sign-in, refresh, sign-out and account deletion. Passwords and tokens are never logged.</summary>
internal static class AccountEndpoints
{
    public const string RateLimitPolicy = "accounts";
    private const int MaxEmailLength = AccountStore.MaxEmailLength;
    private const int MaxPasswordLength = AccountStore.MaxPasswordLength;

    public static void Map(RouteGroupBuilder v1)
    {
        var accounts = v1.MapGroup("/accounts").RequireRateLimiting(RateLimitPolicy);
        accounts.MapPost("/signup", SignUpAsync);
        accounts.MapPost("/signin", SignInAsync);
        accounts.MapPost("/refresh", RefreshAsync);
        accounts.MapPost("/signout", SignOutAsync);
        accounts.MapDelete("/me", DeleteMeAsync).RequireAuthorization();
    }

    private static async Task SignUpAsync(HttpContext http, UserManager<IdentityUser> users, PalloryDbContext db, TokenService tokens,
        ModerationStore moderation, TimeProvider clock)
    {
        var (email, password) = await ReadCredentialsAsync(http);
        await AccountModeration.ThrowIfBannedAsync(moderation, null, DeviceKeyMiddleware.DeviceId(http), http.RequestAborted);
        // Control characters make no address deliverable, and an address is shown and logged as text. Identity also
        // keeps the address composed and upper-cased, in a column of the same length, and composing can lengthen it
        // (U+FB2C becomes three characters): that form must fit as well.
        if (email.Length == 0 || email.Length > MaxEmailLength || HiddenCharacters.AnyIn(email) || !new EmailAddressAttribute().IsValid(email)
            || users.NormalizeEmail(email).Length > MaxEmailLength)
            throw new ApiException(400, ErrorCodes.InvalidEmail, "The e-mail address is not valid.");
        if (password.Length > MaxPasswordLength)
            throw new ApiException(400, ErrorCodes.WeakPassword, $"The password may have at most {MaxPasswordLength} characters.");

        var user = new IdentityUser { Id = Ids.New(), UserName = email, Email = email };
        // The creation time goes first, and not with the request's cancellation: an account without it counts as old,
        // so neither a client hanging up nor a server stopped between the two writes may leave the account without it.
        // A stop in between leaves only the time of an id that no account has.
        await AccountModeration.RecordCreatedAsync(db, user.Id, clock, CancellationToken.None);
        IdentityResult result;
        try
        {
            result = await users.CreateAsync(user, password);
        }
        catch (DbUpdateException e) when (Db.IsUniqueViolation(e))
        {
            await AccountModeration.ForgetCreatedAsync(db, user.Id);
            throw new ApiException(409, ErrorCodes.EmailTaken, "An account with this e-mail address already exists.");
        }
        if (!result.Succeeded)
        {
            await AccountModeration.ForgetCreatedAsync(db, user.Id);
            var codes = result.Errors.Select(e => e.Code).ToList();
            if (codes.Any(c => c is "DuplicateEmail" or "DuplicateUserName"))
                throw new ApiException(409, ErrorCodes.EmailTaken, "An account with this e-mail address already exists.");
            if (codes.Any(c => c.StartsWith("Password", StringComparison.Ordinal)))
                throw new ApiException(400, ErrorCodes.WeakPassword, string.Join(" ", result.Errors.Select(e => e.Description)));
            if (codes.Any(c => c is "InvalidEmail" or "InvalidUserName"))
                throw new ApiException(400, ErrorCodes.InvalidEmail, "The e-mail address is not valid.");
            throw ApiException.BadRequest(string.Join(" ", result.Errors.Select(e => e.Description)));
        }
        await WriteSessionAsync(http, await tokens.IssueAsync(db, user, http.RequestAborted)
            ?? throw ApiException.Unauthenticated("The account no longer exists."));
    }

    private static async Task SignInAsync(HttpContext http, AccountStore accounts, PalloryDbContext db, TokenService tokens,
        ModerationStore moderation)
    {
        var (email, password) = await ReadCredentialsAsync(http);
        var user = await accounts.CheckPasswordAsync(email, password, http.RequestAborted);
        // Only after the password: a ban is nobody's business but the account holder's.
        await AccountModeration.ThrowIfBannedAsync(moderation, user.Id, DeviceKeyMiddleware.DeviceId(http), http.RequestAborted);
        // An account deleted while its password was checked is as unknown as any other.
        await WriteSessionAsync(http, await tokens.IssueAsync(db, user, http.RequestAborted) ?? throw AccountStore.InvalidCredentials());
    }

    private static async Task RefreshAsync(HttpContext http, UserManager<IdentityUser> users, PalloryDbContext db, TokenService tokens,
        ModerationStore moderation)
    {
        var refreshToken = await ReadRefreshTokenAsync(http);
        // Before the token is spent: a refusal for a ban leaves it as it was, so a user who was only on a banned
        // device keeps the sign-in once the ban is lifted, and nobody's refusal looks like a replayed token.
        var holder = await tokens.HolderAsync(db, refreshToken, http.RequestAborted);
        if (holder is not null)
            await AccountModeration.ThrowIfBannedAsync(moderation, holder, DeviceKeyMiddleware.DeviceId(http), http.RequestAborted);
        var rotated = await tokens.RotateAsync(db, refreshToken, http.RequestAborted);
        var user = rotated is { } r ? await users.FindByIdAsync(r.UserId) : null;
        if (user is null)
        {
            // A ban made while the token was being spent ended it; the answer names the ban, as for every refresh after it.
            if (holder is not null)
                await AccountModeration.ThrowIfBannedAsync(moderation, holder, DeviceKeyMiddleware.DeviceId(http), http.RequestAborted);
            throw ApiException.Unauthenticated("The refresh token is not valid any more; sign in again.");
        }
        await AccountModeration.ThrowIfBannedAsync(moderation, user.Id, DeviceKeyMiddleware.DeviceId(http), http.RequestAborted);
        await WriteSessionAsync(http, tokens.SessionFor(user, rotated!.Value.RefreshToken));
    }

    private static async Task SignOutAsync(HttpContext http, PalloryDbContext db, TokenService tokens)
    {
        // A token that cannot be one is as unknown as any other: the client is signed out either way.
        var refreshToken = (await JsonBody.ReadAsync(http, WireJson.Default.RefreshTokenBody)).RefreshToken;
        if (IsPlausibleRefreshToken(refreshToken)) await tokens.RevokeAsync(db, refreshToken, http.RequestAborted);
        await JsonResponse.NoContent(http);
    }

    private static async Task DeleteMeAsync(HttpContext http, AccountStore accounts)
    {
        var userId = http.User.FindFirst(TokenService.SubjectClaim)?.Value ?? throw ApiException.Unauthenticated("No user.");
        await accounts.DeleteAsync(userId, http.RequestAborted);
        await JsonResponse.NoContent(http);
    }

    private static async Task<(string Email, string Password)> ReadCredentialsAsync(HttpContext http)
    {
        var body = await JsonBody.ReadAsync(http, WireJson.Default.CredentialsBody);
        return (body.Email.Trim(), body.Password);
    }

    private static async Task<string> ReadRefreshTokenAsync(HttpContext http)
    {
        var token = (await JsonBody.ReadAsync(http, WireJson.Default.RefreshTokenBody)).RefreshToken;
        if (!IsPlausibleRefreshToken(token)) throw ApiException.Unauthenticated("The refresh token is not valid.");
        return token;
    }

    private static bool IsPlausibleRefreshToken(string token) => token.Length is > 0 and <= 512;

    private static Task WriteSessionAsync(HttpContext http, Session s) =>
        JsonResponse.WriteAsync(http, 200,
            new SessionBody(new SessionUserBody(s.User.Id, s.User.Email ?? "", ""), s.AccessToken, s.RefreshToken, s.ExpiresIn),
            WireJson.Default.SessionBody);
}
