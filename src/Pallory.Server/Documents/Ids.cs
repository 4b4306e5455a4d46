using System.Security.Cryptography;

namespace Pallory.Server.Documents;

internal static class Ids
{
    /// <summary>A random URL-safe identifier: 18 random bytes as 24 base64url characters.</summary>
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(18));

    public static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
