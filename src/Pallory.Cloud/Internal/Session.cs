namespace Pallory.Cloud.Internal;

/// <summary>
/// One sign-in. <see cref="SignInId"/> survives token refreshes, so work started under one sign-in can tell
/// whether it still belongs to the current one when its answer arrives.
/// </summary>
internal sealed record Session(long SignInId, AuthUser User, string RefreshToken, string? AccessToken, long AccessValidUntil)
{
    public bool HasFreshAccessToken(string? rejected) =>
        AccessToken is not null && AccessToken != rejected && Environment.TickCount64 < AccessValidUntil;
}

/// <summary>The session answer of sign-up, sign-in and refresh.</summary>
internal sealed record SessionAnswer(AuthUser User, string AccessToken, string RefreshToken, long ExpiresInSeconds)
{
    /// <summary>Monotonic deadline after which the access token is renewed before use, a little ahead of its real expiry.</summary>
    public long ValidUntil()
    {
        // No token outlives the refresh token it came with; a longer lifetime in milliseconds could wrap round to a
        // deadline already past, and every call would renew first.
        var seconds = Math.Min(ExpiresInSeconds, MostTrustedSeconds);
        var margin = Math.Min(30, seconds / 4);
        return Environment.TickCount64 + Math.Max(0, seconds - margin) * 1000;
    }

    private const long MostTrustedSeconds = 30L * 24 * 60 * 60;

    // The access token goes in the Authorization header of every call; one with a line break, a NUL or a character
    // outside visible ASCII could never be sent, and would fail each call of its lifetime with an error of no known kind.
    private static bool FitsInHeader(string token) => token.All(static c => c is >= '!' and <= '~');

    public static SessionAnswer Parse(ApiResult result)
    {
        var body = CloudJson.Read(result, CloudJson.Default.SessionBodyAnswer);
        if (body.User.UserId.Length == 0 || body.AccessToken.Length == 0 || body.RefreshToken.Length == 0 || !FitsInHeader(body.AccessToken))
            throw CloudTransport.Malformed(result);
        return new SessionAnswer(new AuthUser(body.User.UserId, body.User.Email, body.User.DisplayName), body.AccessToken, body.RefreshToken,
            body.ExpiresIn > 0 ? body.ExpiresIn : 60);
    }
}
