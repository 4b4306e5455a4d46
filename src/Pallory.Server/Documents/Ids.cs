using System.Security.Cryptography;

namespace Pallory.Server.Documents;

internal static class Ids
{
    /// <summary>A random URL-safe identifier: 18 random bytes as 24 base64url characters.</summary>
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(18));

    /// <summary>
    /// Whether a document id from a request path can name a document at all: ids are URL-safe, so NUL, broken
    /// text or anything else never reaches a query.
    /// </summary>
    public static bool IsWellFormed(string id)
    {
        if (id.Length is 0 or > 64) return false;
        foreach (var ch in id)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) return false;
        return true;
    }

    public static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
