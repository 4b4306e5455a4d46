using System.Net;
using System.Text.RegularExpressions;

namespace Pallory.Cloud.Internal;

/// <summary>Checks on what the options let out of the process: where requests go and what the device key may contain.</summary>
internal static partial class AddressPolicy
{
    [GeneratedRegex("^[A-Za-z0-9_-]{32,128}$")]
    private static partial Regex DeviceKeyPattern();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$")]
    private static partial Regex PathSegmentPattern();

    /// <summary>
    /// Returns the base address with a trailing slash. Plain http would expose the device key and the tokens
    /// to anyone on the path, so it is accepted only when the path never leaves this machine.
    /// </summary>
    public static Uri CheckServerAddress(Uri? address)
    {
        if (address is null)
            throw new ArgumentException("A server address is required.", nameof(CloudOptions.ServerAddress));
        if (!address.IsAbsoluteUri)
            throw new ArgumentException($"The server address '{address}' is not absolute.", nameof(CloudOptions.ServerAddress));
        if (!string.IsNullOrEmpty(address.UserInfo) || !string.IsNullOrEmpty(address.Query) || !string.IsNullOrEmpty(address.Fragment))
            throw new ArgumentException("The server address must not carry user information, a query or a fragment.", nameof(CloudOptions.ServerAddress));

        if (address.Scheme == Uri.UriSchemeHttps) { }
        else if (address.Scheme == Uri.UriSchemeHttp)
        {
            if (!IsLoopbackHost(address))
                throw new ArgumentException($"Plain http is allowed only to a loopback address; use https for '{address.Host}'.", nameof(CloudOptions.ServerAddress));
        }
        else
        {
            throw new ArgumentException($"The server address must use https (or http to a loopback address), not '{address.Scheme}'.", nameof(CloudOptions.ServerAddress));
        }

        var text = address.GetLeftPart(UriPartial.Path);
        return new Uri(text.EndsWith('/') ? text : text + "/", UriKind.Absolute);
    }

    public static bool IsLoopbackHost(Uri address)
    {
        var host = address.DnsSafeHost;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }

    public static string CheckDeviceKey(string? key)
    {
        if (key is null || !DeviceKeyPattern().IsMatch(key))
            throw new ArgumentException("The device key must be 32 to 128 characters of letters, digits, '-' and '_'.", nameof(CloudOptions.DeviceKey));
        return key;
    }

    /// <summary>Collection names and document ids go into the request path, so only URL-safe characters are let through.</summary>
    public static string CheckPathSegment(string? value, string what)
    {
        if (value is null || !PathSegmentPattern().IsMatch(value))
            throw new ArgumentException($"The {what} '{value}' is not valid: use 1 to 128 letters, digits, '-' or '_'.", what);
        return value;
    }
}
