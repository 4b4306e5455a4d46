/*
 * Checks that RateLimitKey.Of gives equal keys to one IPv4 address in either notation and to IPv6
 * addresses that share their first 64 bits, and a fixed key when there is no address.
 */
using System.Net;
using Pallory.Server.Accounts;
using Xunit;

namespace Pallory.Server.Tests.Server;

public sealed class RateLimitKeyTests
{
    /// <summary>
    /// 2001:db8:1:2 and 2001:db8:1:3 differ in the fourth group, still inside those 64 bits, so
    /// they count apart. The scope after % does not matter.
    /// </summary>
    [Theory]
    // One IPv6 network, any interface id: one limit.
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:a:b:c:d", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    [InlineData("fe80::1%2", "fe80::2%3", true)]
    // IPv4 counts per address, also when it arrives mapped into IPv6.
    [InlineData("192.0.2.1", "::ffff:192.0.2.1", true)]
    [InlineData("192.0.2.1", "192.0.2.2", false)]
    [InlineData("127.0.0.1", "::1", false)]
    public void Addresses_share_a_limit_by_ipv4_address_or_ipv6_network(string a, string b, bool shared)
    {
        var keyA = RateLimitKey.Of(IPAddress.Parse(a));
        var keyB = RateLimitKey.Of(IPAddress.Parse(b));
        Assert.Equal(shared, keyA == keyB);
    }

    [Fact]
    public void A_connection_without_an_address_has_a_key_of_its_own() =>
        Assert.Equal("unknown", RateLimitKey.Of(null));
}
