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
}
