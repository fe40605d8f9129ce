/*
 * Checks which server addresses count as this machine: loopback forms, the machine's own addresses
 * and its host name. The table of cases passes in the host name and addresses, so its results
 * don't depend on where it runs; the last test uses the real machine.
 */
using System.Net;

namespace StreetPanic.Tests.Launch;

public sealed class LocalMachineAddressTests
{
    private static readonly IPAddress[] Own = [IPAddress.Parse("192.0.2.10"), IPAddress.Parse("2001:db8::10")];

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData(" 127.0.0.1 ", true)]
    [InlineData("127.20.30.40", true)]
    [InlineData("::1", true)]
    [InlineData("[::1]", true)]
    [InlineData("localhost", true)]
    [InlineData("LocalHost", true)]
    [InlineData("0.0.0.0", true)]
    [InlineData("192.0.2.10", true)]
    [InlineData("::ffff:192.0.2.10", true)]
    [InlineData("2001:db8::10", true)]
    [InlineData("devbox", true)]
    [InlineData("DEVBOX", true)]
    [InlineData("192.0.2.11", false)]
    [InlineData("198.51.100.7", false)]
    [InlineData("game.example", false)]
    [InlineData("devbox.example", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void Only_addresses_of_this_machine_count(string? address, bool local)
    {
        Assert.Equal(local, LocalMachineAddress.IsThisMachine(address, () => "devbox", () => Own));
    }

    [Fact]
    public void The_real_machine_knows_its_loopback_and_not_a_documentation_address()
    {
        Assert.True(LocalMachineAddress.IsThisMachine("127.0.0.1"));
        Assert.False(LocalMachineAddress.IsThisMachine("203.0.113.99"));
    }
}
