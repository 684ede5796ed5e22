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

    /// <summary>
    /// How long a test waits for the other end. Generous because in a busy test run the thread pool can take
    /// seconds to reach the sender's loop; a passing test never waits it out.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>Runs frames until <paramref name="done"/> holds or <see cref="Patience"/> has passed (the caller asserts the outcome).</summary>
    public static void StepUntil(Action step, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done() && DateTime.UtcNow < deadline)
        {
            step();
            Thread.Yield();
        }
    }
}
