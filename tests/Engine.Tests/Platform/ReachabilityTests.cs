/*
 * Checks which addresses Reachability.IsRoutable accepts as a sign of a network: private and
 * global ones do, loopback, link-local and unspecified ones do not.
 */
using System.Net;

namespace OrvanKite.Engine.Tests.Platform;

public sealed class ReachabilityTests
{
    /// <summary>
    /// The ::ffff: rows hold IPv4 addresses in IPv6 form and must answer like the plain ones.
    /// </summary>
    [Theory]
    [InlineData("192.168.1.20", true)]
    [InlineData("10.0.0.7", true)]
    [InlineData("2001:db8::5", true)]
    [InlineData("::ffff:192.168.1.20", true)]
    [InlineData("127.0.0.1", false)] // the machine itself
    [InlineData("::1", false)]
    [InlineData("169.254.12.3", false)] // what an interface picks when no network gave it an address
    [InlineData("::ffff:169.254.12.3", false)]
    [InlineData("fe80::1c2a:3bff:fe4d:5e6f", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("::", false)]
    public void Only_an_address_that_can_leave_the_machine_counts_as_a_network(string address, bool routable) =>
        Assert.Equal(routable, Reachability.IsRoutable(IPAddress.Parse(address)));
}
