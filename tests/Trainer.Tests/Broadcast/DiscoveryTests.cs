/*
 * Runs the announcer and the discovery list against each other over real UDP sockets on the
 * loopback network, and checks how both report a bad port or address. Components are added to
 * inactive objects, given their ports and addresses, and only then activated, so that they start
 * with the test's settings. Frames are stepped until datagrams land, because their arrival is not
 * tied to the frame count.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Trainer.Broadcast;

namespace Trainer.Tests.Broadcast;

public class DiscoveryTests
{


    [Fact]
    public void Announcement_OverLoopbackBroadcast_AddsAButton_ThatGoesAfterTheTimeout()
    {
        // Held in a variable because the test lengthens the frames later on.
        var clock = new FixedStepClock();
        using var host = new Host(clock, new ScriptedInputSource(), new HeadlessRenderBackend(), 1280, 720, null, null);
        host.context.log.echoMinimum = LogType.Error;
        // Test classes run side by side, so a fixed port could be taken or pick up another test's
        // announcements.
        var port = LoopbackNetwork.FreePort();
        ServerNameManager.SetServerName("Bay 4 tablet");

        var receiverList = new GameObject("Receivers");
        // Stays inactive until the port, connector and reference button are set.
        receiverList.SetActive(false);
        var reference = new GameObject("Reference").AddComponent<ConnectorButton>();
        reference.transform.SetParent(receiverList.transform, false);
        reference.gameObject.SetActive(false);
        var connector = receiverList.AddComponent<BroadcasterConnector>();
        connector.referenceButton = reference;
        var discovery = receiverList.AddComponent<ServerDiscovery>();
        discovery.port = port;
        discovery.connector = connector;
        receiverList.SetActive(true);

        var announcer = new GameObject("Announcer");
        announcer.SetActive(false);
        var announcing = announcer.AddComponent<ServerAnnouncer>();
        // The broadcast address of the loopback network, which keeps the datagrams on this
        // machine.
        announcing.broadcastAddress = "127.255.255.255";
        announcing.port = port;
        announcer.SetActive(true);

        LoopbackNetwork.StepUntil(host.Step, () => connector.buttons.Count > 0);
        var button = Assert.Single(connector.buttons);
        Assert.Equal(("Bay 4 tablet", 0), (button.HostName, button.index));

        // Ends the announcements, so nothing renews the entry from now on except a datagram
        // already sent.
        announcer.SetActive(false);
        // Each frame now lasts longer than the time-out. An announcement still on its way when the announcer
        // stopped renews the entry once more when it lands, so step until the list has gone quiet and dropped it.
        clock.stepSeconds = AnnouncedServerList.DefaultTimeoutMilliseconds / 1000.0 + 1;
        LoopbackNetwork.StepUntil(host.Step, () => connector.buttons.Count == 0);
        Assert.Empty(connector.buttons);
        Assert.Empty(discovery.servers.entries);
        // The variable still holds a reference; the comparison is true because the engine's
        // equality treats a destroyed object as null.
        Assert.True(button == null);
    }

    [Fact]
    public void ListeningPort_AlreadyTaken_IsReportedAndListsNothing()
    {
        using var host = Host.CreateHeadless();
        // Holds a system-chosen port for the whole test, so discovery finds it occupied.
        using var holder = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        var listener = new GameObject("Receivers");
        listener.SetActive(false);
        var discovery = listener.AddComponent<ServerDiscovery>();
        discovery.port = ((IPEndPoint)holder.Client.LocalEndPoint!).Port;
        listener.SetActive(true);
        host.Step();
        // The failure has to show up as a logged error naming the port, not as an exception out of
        // the frame step.
        Assert.Contains(host.context.log.Entries, e => e.isError && e.message.Contains($"UDP port {discovery.port}"));
        Assert.Empty(discovery.servers.entries);
    }

    /// <summary>
    /// A host name, an address with a part above 255, and an empty text.
    /// </summary>
    [Theory]
    [InlineData("classroom")]
    [InlineData("300.1.1.1")]
    [InlineData("")]
    public void BroadcastAddressThatIsNoAddress_IsReported_AndNothingIsSent(string address)
    {
        using var host = Host.CreateHeadless();
        // Listens on the very port the announcer is given, so a datagram sent here despite the bad
        // address would show up in Available.
        using var listener = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        var device = new GameObject("Announcer");
        device.SetActive(false);
        var announcer = device.AddComponent<ServerAnnouncer>();
        (announcer.broadcastAddress, announcer.port) = (address, ((IPEndPoint)listener.Client.LocalEndPoint!).Port);
        device.SetActive(true);
        host.Step(5);
        Assert.Contains(host.context.log.Entries, e => e.isError && e.message.Contains($"\"{address}\" is no IP address"));
        Assert.Equal(0, listener.Available);
    }
}
