/*
 * Follows a phone's WebSocket message all the way to the probe's pose in the simulator scene. A
 * test opens the phone dialog for the address and code, connects and pairs PhoneClient objects,
 * sends messages and steps frames until the scene shows their effect. Messages arrive on server
 * threads while the scene changes only as frames run, so StepUntil polls between steps and Flush
 * ends a batch with a marker message. Connected phones are kept in a list, so that Dispose can
 * close them before the trainer goes.
 */
using System.Net.WebSockets;
using Engine;
using Trainer.App;
using Trainer.Platform.Phone;
using Trainer.SceneControl;
using Trainer.Simulation;
using Trainer.Tests.App;

namespace Trainer.Tests.Tracking;

/// <summary>A phone on loopback pairs with the simulator screen's code and moves the probe; strangers and bad messages move nothing.</summary>
public sealed class PhoneLinkTests : IDisposable
{
    const string PhoneButton = "Simulator Screen/Body Half/Top Bar/Phone Button";
    const string Panel = "Simulator Screen/" + SimulatorPhonePanel.PanelName;

    /// <summary>
    /// Field initialisers run from top to bottom, so the harness must stay first: the fields below
    /// search the scene it builds.
    /// </summary>
    readonly TrainerHarness trainer = TrainerHarness.InSimulator();
    readonly Visualizer visualizer = Engine.Object.FindObjectOfType<Visualizer>()!;
    readonly UltrasoundSimulator simulator = Engine.Object.FindObjectOfType<UltrasoundSimulator>()!;
    readonly PhoneProbeSteering steering = Engine.Object.FindObjectOfType<PhoneProbeSteering>()!;
    readonly List<PhoneClient> phones = new();

    public void Dispose()
    {
        // Dispose cannot await, so it blocks. Ten seconds is longer than the five the client
        // allows itself for closing.
        foreach (var phone in phones) phone.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        trainer.Dispose();
        // This hook is static, so it would otherwise carry over into the next test.
        StartupObjects.fillCatalogue = null;
    }

    Transform Probe => visualizer.probe!;

    static string TextOf(string path) => TrainerHarness.Find(path).GetComponent<Engine.UI.Text>()!.text;

    /// <summary>Opens the phone dialog from the tool rail and reads the address and code it shows.</summary>
    (Uri page, string code) OpenPhonePanel()
    {
        trainer.Click(PhoneButton);
        Assert.True(TrainerHarness.Find(Panel).activeSelf);
        var page = new Uri(TextOf(Panel + "/Card/Address"));
        // The code is kept as text, since a number would lose leading zeros.
        var code = TextOf(Panel + "/Card/Code").Replace("Code ", "");
        Assert.Equal("127.0.0.1", page.Host);
        Assert.Matches("^[0-9]{6}$", code);
        return (page, code);
    }

    async Task<PhoneClient> Connect(Uri page)
    {
        var phone = await PhoneClient.ConnectAsync(page);
        // Phones are listed on connecting, not on pairing, so refused ones are closed at the end
        // too.
        phones.Add(phone);
        return phone;
    }

    async Task<PhoneClient> Paired(Uri page, string code)
    {
        var phone = await Connect(page);
        Assert.Equal("paired", await phone.PairAsync(code));
        return phone;
    }

    /// <summary>Runs frames until the condition holds; the phone's messages arrive on the server's threads meanwhile.</summary>
    void StepUntil(Func<bool> done, string what)
    {
        // The limit is in real time and not in frames, because the messages travel in real time
        // however fast the frames run.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            trainer.Step();
            if (done()) return;
            // The short sleep leaves the server's threads time to deliver before the next frame.
            Thread.Sleep(2);
        }
        Assert.Fail("gave up waiting: " + what);
    }

    /// <summary>Sends a marker orientation last, so once the probe shows it every earlier message has been handled too.</summary>
    async Task Flush(PhoneClient phone, double gamma, Func<bool> shows, string what)
    {
        // This works only if gamma differs from the angle the phone was anchored at; otherwise the
        // probe would not turn and the wait would time out.
        await phone.OrientationAsync(0, 0, gamma);
        StepUntil(shows, what);
    }

    bool LogSays(string part) => trainer.host.context.log.Entries.Any(e => e.message.Contains(part));

    [Fact]
    public async Task GyroMode_ThePairedPhoneTurnsTheProbeAboutItsOwnAxes_AndTheSonogramFollows()
    {
        var (page, code) = OpenPhonePanel();
        var phone = await Paired(page, code);
        // The phone gets its "paired" reply before the visualizer knows of it, so the frames have
        // to catch up first.
        StepUntil(() => visualizer.probeFollowsPairedDevice, "the pairing reaches the frame loop");
        Assert.Contains("Phone paired", TextOf(Panel + "/Card/Status"));
        visualizer.SetGyroTouchEnabled(true);
        // Taken before the first orientation, to show below that anchoring alone does not turn the
        // probe.
        var start = Probe.rotation;
        var seat = Probe.position;

        await phone.OrientationAsync(0, 0, 0);
        // A phoneAnchor other than identity is taken as the sign that the first orientation was
        // handled. Sending three zero angles still works, as their anchor is not the identity.
        StepUntil(() => trainer.host.context.log.Entries.Count > 0 && steering.isSteering
            && steering.phoneAnchor != Quaternion.identity, "the first orientation anchors the phone");
        Assert.True(Quaternion.Angle(start, Probe.rotation) < 0.01f, "the first orientation only anchors");
        var imageBefore = simulator.sonogramTexture!.GetPixels32();

        // Turning the phone about its long axis (y) rolls the probe about its beam (z), the other way round in the left-handed scene.
        await Flush(phone, 30, () => Quaternion.Angle(start, Probe.rotation) > 1, "the probe turns");
        // Multiplying on the right turns about the probe's own axis; on the left it would turn
        // about the scene's axis.
        var expected = start * Quaternion.AngleAxis(-30, Vector3.forward);
        Assert.True(Quaternion.Angle(expected, Probe.rotation) < 0.1f, $"rolled 30 degrees about the beam: {Probe.rotation.eulerAngles}");
        Assert.Equal(seat, Probe.position);
        // No frame runs between the wait and this check, so the image and the probe must already
        // agree within the frame that turned it.
        Assert.True(simulator.probeForward == Probe.forward && simulator.probeRight == Probe.right, "the sonogram was made for the new pose");
        Assert.NotEqual(imageBefore, simulator.sonogramTexture!.GetPixels32());
        Assert.Contains("turns the probe", TextOf(Panel + "/Card/Status"));
    }

    [Fact]
    public async Task OnlyThePairedPhoneMovesTheProbe_AWrongCodeOrASecondPhoneIsRefused()
    {
        var (page, code) = OpenPhonePanel();
        visualizer.SetGyroTouchEnabled(true);
        var stranger = await Connect(page);
        // The wrong code switches to "111111" should the real one happen to be "000000".
        Assert.Equal("refused", await stranger.PairAsync(code == "000000" ? "111111" : "000000"));
        var phone = await Paired(page, code);
        var late = await Connect(page);
        // This code is the right one, so the refusal comes from the pairing already held.
        Assert.Equal("refused", await late.PairAsync(code));
        await phone.OrientationAsync(0, 0, 0);
        StepUntil(() => steering.phoneAnchor != Quaternion.identity, "the paired phone anchors");
        var start = Probe.rotation;

        // The unpaired phones send 60 degrees and the paired one 10, so the final angle tells
        // whose message counted.
        await stranger.OrientationAsync(0, 0, 60);
        await late.OrientationAsync(0, 0, 60);
        await Flush(phone, 10, () => Quaternion.Angle(start, Probe.rotation) > 1, "the paired phone's turn");

        Assert.True(Math.Abs(Quaternion.Angle(start, Probe.rotation) - 10) < 0.1f, "only the paired phone's 10 degrees count");
        Assert.True(LogSays("another phone is paired"));
        Assert.True(LogSays("offered a wrong pairing code"));
        Assert.True(LogSays("it is not paired"));
    }

    [Fact]
    public async Task BadMessages_AreIgnoredWithALogLine_AndThePhoneKeepsSteering()
    {
        var (page, code) = OpenPhonePanel();
        visualizer.SetGyroTouchEnabled(true);
        var phone = await Paired(page, code);
        await phone.OrientationAsync(0, 0, 0);
        StepUntil(() => steering.phoneAnchor != Quaternion.identity, "the phone anchors");
        var start = Probe.rotation;
        // Remembers the length of the log, so that the last check looks only at entries written
        // from here on.
        int logged = trainer.host.context.log.Entries.Count;

        // Each text breaks a different rule: no JSON, no object, an unknown type, text for a
        // number, an angle out of range, a drag too large, a missing angle and excess length.
        foreach (var bad in new[]
        {
            "not json", "[1,2]", "{\"type\":\"warp\"}", "{\"type\":\"orientation\",\"alpha\":\"north\",\"beta\":0,\"gamma\":0}",
            "{\"type\":\"orientation\",\"alpha\":10,\"beta\":0,\"gamma\":95}", "{\"type\":\"drag\",\"dx\":1e9,\"dy\":0}",
            "{\"type\":\"orientation\",\"alpha\":10,\"beta\":0}", new string('x', 5000),
        })
            await phone.SendAsync(bad);
        await phone.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary);
        await Flush(phone, 20, () => Quaternion.Angle(start, Probe.rotation) > 1, "a good message after the bad ones");

        // Orientation is measured from the anchor, so exactly 20 degrees also shows that the bad
        // messages did not shift it.
        Assert.True(Math.Abs(Quaternion.Angle(start, Probe.rotation) - 20) < 0.1f);
        Assert.True(LogSays("it is not JSON"));
        Assert.True(LogSays("\"warp\" is unknown"));
        Assert.True(LogSays("\"gamma\" = 95 is outside"));
        Assert.True(LogSays("longer than"));
        Assert.True(LogSays("it is not text"));
        Assert.DoesNotContain(trainer.host.context.log.Entries.Skip(logged), e => e.type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public async Task TrackerMode_DragsSlideTheProbeOverTheSkin_PausedItHolds_ResumedItMovesAgain()
    {
        var (page, code) = OpenPhonePanel();
        var phone = await Paired(page, code);
        // Tracking is started only once the visualizer knows of the phone, as the paired phone is
        // what keeps the simulator on.
        StepUntil(() => visualizer.probeFollowsPairedDevice, "the pairing reaches the frame loop");
        visualizer.TrackingStartButtonClicked();
        trainer.Wait(0.4f);
        Assert.True(visualizer.useTrackerBasedProbeControl);
        Assert.True(simulator.gameObject.activeSelf, "a paired phone keeps the simulator on");
        var camera = visualizer.visualizationCamera!;
        var start = Probe.position;

        await phone.DragAsync(40, 0);
        StepUntil(() => (Probe.position - start).magnitude > 1, "the drag slides the probe");
        // Compared on the screen because a drag is meant relative to the view, whatever direction
        // that is in the scene. The margin of 30 leaves room below the 40 that were dragged.
        Assert.True(camera.WorldToScreenPoint(Probe.position).x > camera.WorldToScreenPoint(start).x + 30, "a drag to the right slides it right on the view");
        Assert.Equal(simulator.probePosition, Probe.position);

        visualizer.PauseArMode();
        var held = Probe.position;
        await phone.DragAsync(-40, 0);
        await phone.OrientationAsync(0, 0, 45);
        // Nothing visible marks the arrival of an ignored message, so the test lets a fixed time
        // pass and then checks that the probe stayed put.
        trainer.Wait(0.5f);
        Assert.Equal(held, Probe.position);

        visualizer.TrackingStartButtonClicked();
        await phone.DragAsync(0, -40);
        // Measured from the held position, since the probe has already left its first one.
        StepUntil(() => (Probe.position - held).magnitude > 1, "the resumed tracking slides the probe");
        // An upward drag has a negative dy, while screen y grows upwards, so the expected y is
        // larger.
        Assert.True(camera.WorldToScreenPoint(Probe.position).y > camera.WorldToScreenPoint(held).y + 30, "a drag up the pad slides it up the view");
    }

    [Fact]
    public async Task ThePhonesDisconnection_FreesThePairing_ForTheNextPhone()
    {
        var (page, code) = OpenPhonePanel();
        var first = await Paired(page, code);
        StepUntil(() => visualizer.probeFollowsPairedDevice, "the pairing reaches the frame loop");
        await first.DisposeAsync();
        // The server notices the closed socket in its own time, so the next phone waits until the
        // pairing is seen to be gone.
        StepUntil(() => !visualizer.probeFollowsPairedDevice, "the disconnection reaches the frame loop");
        Assert.True(LogSays("disconnected"));
        // The same code is offered again: a disconnection frees the pairing without changing the
        // code.
        await Paired(page, code);
        StepUntil(() => visualizer.probeFollowsPairedDevice, "the next phone pairs");
    }
}
