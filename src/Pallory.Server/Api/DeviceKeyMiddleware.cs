using System.Security.Cryptography;
using System.Text;

namespace Pallory.Server.Api;

/// <summary>
/// Every /v1 request proves its device with the secret key; the server derives the public device id from it
/// and uses only that, so no client can speak for another device.
/// </summary>
internal sealed class DeviceKeyMiddleware(RequestDelegate next)
{
    public const string HeaderName = "X-Device-Key";
    private const string ItemKey = "pallory.device-id";

    public Task InvokeAsync(HttpContext context)
    {
        // The moderator's endpoints carry the admin key instead; they act for no device.
        if (!context.Request.Path.StartsWithSegments("/v1") || context.Request.Path.StartsWithSegments("/v1/admin")) return next(context);
        var values = context.Request.Headers[HeaderName];
        if (values.Count != 1 || !IsWellFormed(values[0]))
            throw ApiException.BadRequest($"The {HeaderName} header must hold 32 to 128 characters of A-Z, a-z, 0-9, '_' and '-'.");
        context.Items[ItemKey] = DeriveDeviceId(values[0]!);
        return next(context);
    }

    public static string DeviceId(HttpContext context) =>
        context.Items[ItemKey] as string ?? throw ApiException.BadRequest($"The {HeaderName} header is required.");

    public static bool IsWellFormed(string? key)
    {
        if (key is null || key.Length is < 32 or > 128) return false;
        foreach (var ch in key)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-')) return false;
        return true;
    }

    /// <summary>The first 32 lowercase hex digits of SHA-256 of the key's UTF-8 bytes.</summary>
    public static string DeriveDeviceId(string key) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..32].ToLowerInvariant();
}
