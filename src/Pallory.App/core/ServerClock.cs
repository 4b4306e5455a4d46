namespace Pallory.App.Core;

/// <summary>
/// The server's time as this device sees it: the device clock plus the server-minus-device offset learned at the
/// last sign-in. Post times are the server's; a device whose clock is off by hours would otherwise call a fresh
/// card "2 hours ago" or count down a waiting period of two hours. Main thread only.
/// </summary>
public static class ServerClock
{
    /// <summary>Server time minus device time; zero until a sign-in has asked the server.</summary>
    public static TimeSpan Offset { get; private set; }

    public static DateTime UtcNow => DateTime.UtcNow + Offset;

    /// <summary>
    /// Learns the offset from a server time read between <paramref name="askedAt"/> and <paramref name="answeredAt"/>
    /// (device clock): the server read its clock about half-way between the two.
    /// </summary>
    public static void Learn(DateTime serverUtc, DateTime askedAt, DateTime answeredAt)
    {
        var middle = askedAt + (answeredAt - askedAt) / 2;
        Offset = serverUtc - middle;
    }

    internal static void ResetForTests() => Offset = TimeSpan.Zero;
}
