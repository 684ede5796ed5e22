/*
 * Checks how PhoneLink.Ensure copes when the server cannot start: it returns a link without a
 * server and with a problem text, and a later call tries again on that same link. Each test makes
 * its own host and changes PhoneLink.settings before its first call of Ensure.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Trainer.Platform.Phone;

namespace Trainer.Tests.Tracking;

public sealed class PhoneLinkStartTests
{
    [Fact]
    public void Ensure_APortInUse_SaysWhy_AndTheNextPressTriesAgain()
    {
        using var host = Host.CreateHeadless();
        // Port 0 lets the system pick a free port, which this listener then occupies until Stop.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        PhoneLink.settings.port = port;

        var link = PhoneLink.Ensure();
        Assert.Null(link.server);
        Assert.Contains($"could not start on 127.0.0.1:{port}", link.problem);

        taken.Stop();
        Assert.Same(link, PhoneLink.Ensure());
        Assert.NotNull(link.server);
        Assert.Equal(port, link.server!.port);
        Assert.Equal("", link.problem);
    }

    [Fact]
    public void Ensure_AnAddressThatIsNoIp_SaysSo()
    {
        using var host = Host.CreateHeadless();
        PhoneLink.settings.bindAddress = "phone.local";
        var link = PhoneLink.Ensure();
        Assert.Null(link.server);
        Assert.Contains("\"phone.local\" is not an IP address", link.problem);
    }
}
