using System.Text.Json;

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
        var margin = Math.Min(30, ExpiresInSeconds / 4);
        return Environment.TickCount64 + Math.Max(0, ExpiresInSeconds - margin) * 1000;
    }

    public static SessionAnswer Parse(ApiResult result)
    {
        try
        {
            using var doc = JsonDocument.Parse(result.Body);
            var root = doc.RootElement;
            var user = root.GetProperty("user");
            var userId = user.GetProperty("userId").GetString();
            var email = user.GetProperty("email").GetString() ?? "";
            var displayName = user.TryGetProperty("displayName", out var dn) && dn.ValueKind == JsonValueKind.String ? dn.GetString()! : "";
            var access = root.GetProperty("accessToken").GetString();
            var refresh = root.GetProperty("refreshToken").GetString();
            // Without a lifetime the token is trusted for a minute; a 401 renews it earlier if need be.
            var expiresIn = root.TryGetProperty("expiresIn", out var e) && e.TryGetInt64(out var seconds) && seconds > 0 ? seconds : 60;
            if (string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(access) || string.IsNullOrEmpty(refresh))
                throw CloudTransport.Malformed(result);
            return new SessionAnswer(new AuthUser(userId, email, displayName), access, refresh, expiresIn);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw CloudTransport.Malformed(result, ex);
        }
    }
}
