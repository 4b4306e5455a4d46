using Microsoft.Extensions.Logging;

namespace Pallory.Cloud;

/// <summary>How the client reaches the hosted services and where it keeps the sign-in between runs.</summary>
public sealed class CloudOptions
{
    /// <summary>Base address of the server. Plain http is accepted only for loopback addresses.</summary>
    public required Uri ServerAddress { get; init; }

    /// <summary>This device's secret key, sent with every request; the server derives the device id from it.</summary>
    public required string DeviceKey { get; init; }

    /// <summary>Folder that holds the kept sign-in ("auth.json", owner-only).</summary>
    public required string DataFolder { get; init; }

    /// <summary>Innermost transport. A <see cref="DelegatingHandler"/> chain without an inner handler gets the default socket handler appended.</summary>
    public HttpMessageHandler? Handler { get; init; }

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(15);

    public ILogger? Logger { get; init; }

    /// <summary>Why the client would refuse <paramref name="address"/> as its server address, or null when it is
    /// accepted; lets a program check its settings before it opens anything.</summary>
    public static string? ServerAddressProblem(Uri address)
    {
        try
        {
            Internal.AddressPolicy.CheckServerAddress(address);
            return null;
        }
        catch (ArgumentException e)
        {
            // The parameter name the exception appends is for programmers, not for the person reading the message.
            return e.Message.Replace($" (Parameter '{e.ParamName}')", "", StringComparison.Ordinal);
        }
    }
}
