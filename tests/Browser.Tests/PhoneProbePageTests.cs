/*
 * Drives two sides that meet over loopback HTTP: a trainer inside the test process, which the test
 * advances step by step, and the phone page in Chromium. A test opens the phone dialog to learn
 * the address and code, pairs the page, picks a control mode in the trainer's panel and then sends
 * orientation or mouse input. Effects are awaited with StepUntil, which keeps the trainer running
 * until they show. The browser is shared by the class, while each test has its own trainer and
 * browser context.
 */
using Engine;
using Microsoft.Playwright;
using Trainer.App;
using Trainer.SceneControl;
using Trainer.Simulation;
using static Microsoft.Playwright.Assertions;

namespace Browser.Tests;

/// <summary>The phone page in Chromium against a running trainer on loopback: emulated orientation turns the probe, pad drags slide it.</summary>
public sealed class PhoneProbePageTests(BrowserFixture browser) : IClassFixture<BrowserFixture>, IDisposable
{
    const string Panel = "Simulator Screen/" + SimulatorPhonePanel.PanelName;
    readonly TrainerOnLoopback trainer = new("sandbox");

    public void Dispose() => trainer.Dispose();

    /// <summary>Opens the phone dialog from the simulator's top bar and reads the address and code it shows.</summary>
    (string page, string code) OpenPhoneDialog()
    {
        // The dialog gets one step before its labels are read. The code label carries the prefix
        // "Code ", which is cut off because the page's field takes the bare code.
        trainer.Click("Simulator Screen/Body Half/Top Bar/Phone Button");
        trainer.Step();
        return (TrainerOnLoopback.TextOf(Panel + "/Card/Address"), TrainerOnLoopback.TextOf(Panel + "/Card/Code").Replace("Code ", ""));
    }

    /// <summary>
    /// Dispatches a synthetic orientation event, since a headless browser has no sensor to turn.
    /// The angles are in degrees and travel as one array, which the script unpacks.
    /// </summary>
    static Task Orient(IPage page, double alpha, double beta, double gamma) => page.EvaluateAsync(
        "([alpha, beta, gamma]) => window.dispatchEvent(new DeviceOrientationEvent('deviceorientation', { alpha, beta, gamma }))",
        new[] { alpha, beta, gamma });

    static async Task<IPage> Paired(IPage page, string address, string code)
    {
        await page.GotoAsync(address);
        await page.FillAsync("#code", code);
        await page.ClickAsync("#connect");
        // Waiting for this text keeps callers from sending input before the pairing is complete.
        await Expect(page.Locator("#status")).ToHaveTextAsync("Paired: this phone now moves the probe.");
        return page;
    }

    [Fact]
    public async Task GyroMode_TurningThePhoneTurnsTheProbe_AndTheSonogramShowsIt()
    {
        var (address, code) = OpenPhoneDialog();
        Assert.StartsWith("http://127.0.0.1:", address);
        var (context, page) = await browser.NewPage();
        await using var _ = context;
        await Paired(page, address, code);
        trainer.Click(Panel + "/Card/Gyro Button");
        var visualizer = Engine.Object.FindObjectOfType<Visualizer>()!;
        var simulator = Engine.Object.FindObjectOfType<UltrasoundSimulator>()!;
        var steering = Engine.Object.FindObjectOfType<PhoneProbeSteering>()!;
        Assert.True(visualizer.useGyroBasedProbeControl);
        var probe = visualizer.probe!;
        // Taken before any orientation arrives, so it is the pose against which the turn is
        // measured.
        var start = probe.rotation;

        await Orient(page, 0, 0, 0);
        // The first orientation only sets the reference. It must be handled before the next is
        // sent; otherwise the 20 degrees could become the anchor themselves and the probe would
        // not turn. A flat phone also yields an anchor other than identity, which makes this wait
        // possible.
        trainer.StepUntil(() => steering.isSteering && steering.phoneAnchor != Quaternion.identity, "the first orientation anchors the phone");
        var before = simulator.sonogramTexture!.GetPixels32();
        await Orient(page, 0, 20, 0);
        // The wait ends at the first step past 1 degree, yet the check below allows an error of
        // only 0.1, so a probe that eased slowly towards its goal would fail.
        trainer.StepUntil(() => Quaternion.Angle(start, probe.rotation) > 1, "the probe turns with the phone");

        // Tipping the phone's top away (beta, about its x axis) tilts the probe about its own x axis.
        var expected = start * Quaternion.AngleAxis(-20, Vector3.right);
        // Beta of +20 becomes -20 about x, and multiplying on the right of the start rotation
        // applies it in the probe's own frame.
        Assert.True(Quaternion.Angle(expected, probe.rotation) < 0.1f, $"tilted 20 degrees about its x axis: {probe.rotation.eulerAngles}");
        // The simulator has to have taken over the new direction by the same step, or the image
        // would lag behind the probe.
        Assert.Equal(simulator.probeForward, probe.forward);
        Assert.NotEqual(before, simulator.sonogramTexture!.GetPixels32());
        Assert.Equal("The phone turns the probe.", TrainerOnLoopback.TextOf(Panel + "/Card/Status"));
    }

    [Fact]
    public async Task TrackerMode_DraggingOnThePadSlidesTheProbe_ASecondPhoneIsRefused()
    {
        var (address, code) = OpenPhoneDialog();
        var (context, page) = await browser.NewPage();
        await using var _ = context;
        await Paired(page, address, code);
        trainer.Click(Panel + "/Card/Tracker Button");
        // This mode takes two clicks: the button chooses it, and Start turns tracking on.
        trainer.Click(Panel + "/Card/Ar Mode Panel/Start Button");
        var visualizer = Engine.Object.FindObjectOfType<Visualizer>()!;
        trainer.StepUntil(() => visualizer.useTrackerBasedProbeControl, "the tracker mode starts");
        var probe = visualizer.probe!;
        var camera = visualizer.visualizationCamera!;
        var start = probe.position;

        // The mouse works in page coordinates, so the pad's box is needed to begin the drag at its
        // centre.
        var pad = (await page.Locator("#pad").BoundingBoxAsync())!;
        float x = pad.X + pad.Width / 2, y = pad.Y + pad.Height / 2;
        await page.Mouse.MoveAsync(x, y);
        await page.Mouse.DownAsync();
        // Six moves of 10 pixels each, so the page sees a drag and not a single jump.
        await page.Mouse.MoveAsync(x + 60, y, new() { Steps = 6 });
        await page.Mouse.UpAsync();
        // Positions are compared on the camera's screen, as the drag is meant to follow the view.
        // Asking for 50 after a drag of 60 leaves some slack.
        trainer.StepUntil(() => camera.WorldToScreenPoint(probe.position).x > camera.WorldToScreenPoint(start).x + 50,
            "the probe slides right on the view");
        Assert.Equal(Engine.Object.FindObjectOfType<UltrasoundSimulator>()!.probePosition, probe.position);

        // A context of its own stands for a second phone, sharing no cookies or storage. It enters
        // the correct code, so the refusal can only come from the existing pairing.
        var (otherContext, other) = await browser.NewPage();
        await using var __ = otherContext;
        await other.GotoAsync(address);
        await other.FillAsync("#code", code);
        await other.ClickAsync("#connect");
        await Expect(other.Locator("#status")).ToHaveTextAsync("Another phone is already paired with this trainer.");
        var held = probe.position;
        var otherPad = (await other.Locator("#pad").BoundingBoxAsync())!;
        await other.Mouse.MoveAsync(otherPad.X + 50, otherPad.Y + 50);
        await other.Mouse.DownAsync();
        await other.Mouse.MoveAsync(otherPad.X + 150, otherPad.Y + 50, new() { Steps = 5 });
        await other.Mouse.UpAsync();
        // That nothing moves cannot be awaited, so the paired phone sends a message after the
        // stray drag. Once its anchor appears, the trainer has been stepping and handling input,
        // and the position must still be the held one.
        await Orient(page, 0, 0, 0);
        trainer.StepUntil(() => Engine.Object.FindObjectOfType<PhoneProbeSteering>()!.phoneAnchor != Quaternion.identity, "the paired phone's message");
        Assert.Equal(held, probe.position);
    }

    [Fact]
    public async Task AWrongCode_IsRefusedOnThePage()
    {
        var (address, code) = OpenPhoneDialog();
        var (context, page) = await browser.NewPage();
        await using var _ = context;
        await page.GotoAsync(address);
        // The guess must differ from the real code: 123456 serves for any code but itself, and
        // then 654321 is used.
        await page.FillAsync("#code", code == "123456" ? "654321" : "123456");
        await page.ClickAsync("#connect");
        await Expect(page.Locator("#status")).ToHaveTextAsync("That code is not the one on the trainer's screen.");
        // One step gives the trainer the chance to react to the attempt, so an unchanged status
        // means something.
        trainer.Step();
        Assert.Equal("Waiting for a phone…", TrainerOnLoopback.TextOf(Panel + "/Card/Status"));
    }
}
