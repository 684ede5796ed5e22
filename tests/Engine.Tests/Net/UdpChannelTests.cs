/*
 * Sends one datagram between two UDP channels over loopback and checks that the receiver raises
 * its event on a stepped frame, with a flag set around each step to show it.
 */
using System.Net;
using System.Text;
using Engine;

namespace Engine.Tests.Net;

public class UdpChannelTests
{
    [Fact]
    public void Send_OnLoopback_ArrivesOnTheFrameLoop()
    {
        using var host = Host.CreateHeadless();
        using var receiver = new UdpChannel();
        using var sender = new UdpChannel();
        var got = new List<string>();
        var stepping = false;
        // This is only ever and-ed, so one delivery outside a step leaves it false.
        var insideFrame = true;
        receiver.received += (data, from) =>
        {
            got.Add(Encoding.UTF8.GetString(data));
            insideFrame &= stepping;
            Assert.Equal(sender.localEndPoint.Port, from.Port);
        };

        sender.Send(Encoding.UTF8.GetBytes("Device A"), receiver.localEndPoint);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (got.Count == 0 && DateTime.UtcNow < deadline)
        {
            stepping = true;
            host.Step();
            stepping = false;
            Thread.Sleep(2);
        }

        Assert.Equal(new[] { "Device A" }, got);
        Assert.True(insideFrame);
    }
}
