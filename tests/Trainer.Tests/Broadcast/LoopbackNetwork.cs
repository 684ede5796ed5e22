using System.Net;
using System.Net.Sockets;

namespace Trainer.Tests.Broadcast;

/// <summary>Free loopback ports and frame stepping until network traffic has arrived.</summary>
static class LoopbackNetwork
{
    public static int FreePort(SocketType type = SocketType.Dgram, ProtocolType protocol = ProtocolType.Udp)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, type, protocol);
        probe.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or ten seconds have passed (the caller asserts the outcome).</summary>
    public static void StepUntil(Action step, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            step();
            Thread.Yield();
        }
    }
}
