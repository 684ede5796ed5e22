using System.Net;
using System.Net.Sockets;
using Engine;
using Trainer.App;
using Trainer.Broadcast;

namespace Desktop.Tests.EndToEnd;

/// <summary>
/// Two trainer processes, each in its own window on its own virtual X screen: a learner's simulator streams its
/// view and announces itself to the loopback broadcast address; the receiving PC lists it, takes the pairing
/// code typed with xdotool, connects and shows the learner's screen. Two windows rendering in software wait on
/// each other's frames, so the class runs alone.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class BroadcastTwoTrainersTests(VirtualScreenFixture learnerScreen) : IClassFixture<VirtualScreenFixture>, IDisposable
{
    const string Code = "580417";
    const string FrameLimit = "4000";
    // Places on the 1280 × 720 receiver for xdotool (pixels from the top-left): the pairing code field and the
    // first device's button in the list at the left.
    static readonly (int x, int y) CodeField = (174, 190), FirstDevice = (174, 314);
    /// <summary>
    /// The picture in the view beside the list, in screenshot coordinates (y up from the bottom row): the
    /// 908 × 596 view holds the 16:9 picture at full width, centred.
    /// </summary>
    static readonly Rect View = new(348, 24 + (596 - 908 * 9 / 16f) / 2, 908, 908 * 9 / 16f);
    const int Columns = 16, Rows = 9;

    readonly string folder = Directory.CreateTempSubdirectory("broadcast-two-").FullName;

    static int FreePort(SocketType type, ProtocolType protocol)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, type, protocol);
        probe.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    [XvfbFact]
    public void LearnersView_ShowsOnTheReceivingPC_WithTheLearnersPixels()
    {
        Assert.True(Xdotool.IsInstalled(), "xdotool is not installed (Debian package xdotool; scripts/setup.sh installs it).");
        var announcements = FreePort(SocketType.Dgram, ProtocolType.Udp);
        var stream = FreePort(SocketType.Stream, ProtocolType.Tcp);
        var learnerShot = Path.Combine(folder, "learner.png");
        var receiverShot = Path.Combine(folder, "receiver.png");
        using var receiverScreen = new VirtualScreenFixture();

        var learnerFolder = Directory.CreateDirectory(Path.Combine(folder, "learner")).FullName;
        using var learner = new TrainerRun(learnerScreen, learnerFolder,
            ["--scene", SceneNames.ModuleSelector, "--frames", FrameLimit, "--end-on-input", "--screenshot", learnerShot, "--broadcast", Code],
            ints: new Dictionary<string, int>
            {
                [BroadcastNetwork.AnnouncementPortKey] = announcements,
                [BroadcastNetwork.StreamPortKey] = stream,
                [BroadcastNetwork.ViewerPortKey] = 0,
            },
            strings: new Dictionary<string, string>
            {
                [BroadcastNetwork.AddressKey] = "127.255.255.255",
                [ServerNameManager.SettingsKey] = "Bay 4 tablet",
            });
        var receiverFolder = Directory.CreateDirectory(Path.Combine(folder, "receiver")).FullName;
        using var receiver = new TrainerRun(receiverScreen, receiverFolder,
            ["--scene", SceneNames.BroadcastReceiver, "--frames", FrameLimit, "--end-on-input", "--screenshot", receiverShot],
            ints: new Dictionary<string, int>
            {
                [BroadcastNetwork.AnnouncementPortKey] = announcements,
                [BroadcastNetwork.StreamPortKey] = stream,
            });

        learner.OpenFirstGameOfModule(TrainerRun.MiddleModuleCard, settleFrames: 30);
        learner.WaitFor(StreamCapture.StreamingLog + $"TCP port {stream}");

        receiver.WaitFor(TrainerApplication.SceneLoadedLog + SceneNames.BroadcastReceiver);
        receiver.Frames(30);
        receiver.Click(CodeField);
        receiver.Frames(TrainerRun.PressFrames);
        receiver.x.Run("type", Code);
        receiver.WaitFor(BroadcasterConnector.ListedLog + "\"Bay 4 tablet\" at 127.0.0.1");
        receiver.Frames(10);
        receiver.Click(FirstDevice);
        receiver.WaitFor(BroadcastReceiver.LogPrefix + "first picture 1280x720");
        receiver.Frames(30);
        learner.End(5);
        receiver.End(5);

        var sent = new Screenshot(learnerShot);
        var shown = new Screenshot(receiverShot);
        var cellWidth = sent.Width / Columns;
        var cellHeight = sent.Height / Rows;
        var sentCells = new List<Color32>();
        var matching = 0;
        for (var row = 0; row < Rows; row++)
            for (var column = 0; column < Columns; column++)
            {
                var there = Mean(sent, new Rect(column * cellWidth, row * cellHeight, cellWidth, cellHeight));
                var scaleX = View.width / sent.Width;
                var scaleY = View.height / sent.Height;
                var here = Mean(shown, new Rect(View.x + column * cellWidth * scaleX, View.y + row * cellHeight * scaleY,
                    cellWidth * scaleX, cellHeight * scaleY));
                sentCells.Add(there);
                if (Math.Max(Math.Abs(there.r - here.r), Math.Max(Math.Abs(there.g - here.g), Math.Abs(there.b - here.b))) <= 24)
                    matching++;
            }
        var brightness = sentCells.Select(c => c.r + c.g + c.b).ToList();
        Assert.True(brightness.Max() - brightness.Min() > 150, "the learner's screen shows a varied picture to compare");
        Assert.True(matching >= Columns * Rows * 9 / 10, $"only {matching} of {Columns * Rows} parts of the shown view match the learner's screen");
    }

    /// <summary>Mean colour of an area (inset by a pixel or two, so that scaling at the edges does not count).</summary>
    static Color32 Mean(Screenshot shot, Rect area)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = (int)area.yMin + 2; y < (int)area.yMax - 2; y++)
            for (var x = (int)area.xMin + 2; x < (int)area.xMax - 2; x++)
            {
                var p = shot.At(x, y);
                (r, g, b, n) = (r + p.r, g + p.g, b + p.b, n + 1);
            }
        return new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), 255);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
