using System.Net;
using Pelorin.Server.Web;

namespace Pelorin.Server.Tests.Security;

/// <summary>Which client a limit counts, and that spraying addresses buys no fresh wrong-key budgets.</summary>
public sealed class ClientKeyTests
{
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::/64")]
    [InlineData("::1", "::/64")]
    public void A_client_is_its_IPv4_address_or_its_IPv6_network(string address, string key) =>
        Assert.Equal(key, ClientAddress.Key(IPAddress.Parse(address)));

    [Fact]
    public void Addresses_beyond_the_table_share_one_window_of_wrong_keys()
    {
        var clock = new ManualClock(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));
        var limit = new WrongKeyLimit(new MakerSettings { WrongKeysPerAddress = 3 }, clock);
        for (int i = 0; i < 50_000; i++) limit.Failed("10.0." + (i / 256) + "." + (i % 256));
        Assert.Null(limit.RetryAfter("10.0.0.1"));
        // A spray of new addresses: three guesses in all, then every new address waits.
        for (int i = 0; i < 3; i++) limit.Failed("198.51.100." + i);
        Assert.NotNull(limit.RetryAfter("198.51.100.200"));
        // Once the table's windows have ended they make room again.
        clock.Advance(TimeSpan.FromMinutes(16));
        limit.Failed("198.51.100.201");
        Assert.Null(limit.RetryAfter("198.51.100.201"));
    }
}
