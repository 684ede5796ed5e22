/*
 * Covers the receiver's device buttons, the fitting of pictures, the split view and zoom of the
 * sonogram canvas, and the stored server name. Objects are built by hand on a headless host, with
 * no scene loaded and no network traffic. Button tests feed server lists straight to the connector
 * and record which index it asks to connect to.
 */
using Engine;
using Engine.UI;
using Trainer.Broadcast;
using Trainer.SceneControl;
using Trainer.Simulation;

namespace Trainer.Tests.Broadcast;

public class ConnectorTests
{
    /// <summary>
    /// Takes the place of a real stream receiver and keeps the chosen indices in order.
    /// </summary>
    sealed class RecordingReceiver : IStreamReceiver
    {
        public readonly List<int> selected = [];
        public void SelectServer(int index) => selected.Add(index);
    }

    /// <summary>
    /// Builds the smallest working list: an inactive reference button with a text label, parented
    /// under the connector. The reference stays a child of the list, so the child count is one more
    /// than the number of buttons.
    /// </summary>
    static BroadcasterConnector MakeConnector(IStreamReceiver receiver)
    {
        var list = new GameObject("Receivers", typeof(RectTransform));
        var reference = new GameObject("Reference", typeof(RectTransform));
        reference.transform.SetParent(list.transform, false);
        var label = new GameObject("Label", typeof(RectTransform));
        label.AddComponent<Text>();
        label.transform.SetParent(reference.transform, false);
        var referenceButton = reference.AddComponent<ConnectorButton>();
        reference.SetActive(false);
        var connector = list.AddComponent<BroadcasterConnector>();
        connector.referenceButton = referenceButton;
        connector.NetworkManager = receiver;
        return connector;
    }

    static AnnouncedServer Entry(string address, string name) => new(address, name, 0);

    [Fact]
    public void Buttons_FollowTheList_ByAddress()
    {
        using var host = Host.CreateHeadless();
        var receiver = new RecordingReceiver();
        var connector = MakeConnector(receiver);

        connector.ServerListChanged([Entry("10.0.0.1", "Ward tablet"), Entry("10.0.0.2", "Headset")]);
        host.Step();
        Assert.Equal(new[] { ("10.0.0.1", 0), ("10.0.0.2", 1) }, connector.buttons.Select(b => (b.IpAddress, b.index)));
        Assert.All(connector.buttons, b => Assert.True(b.gameObject.activeSelf));
        Assert.Equal(new[] { "Ward tablet", "Headset" }, connector.buttons.Select(b => b.GetComponentInChildren<Text>()!.text));
        // Kept to prove that the button for an address survives a list change as the same object.
        var headset = connector.buttons[1];

        connector.ServerListChanged([Entry("10.0.0.2", "Headset")]);
        host.Step();
        Assert.Equal(new[] { headset }, connector.buttons);
        // With the first device gone, the surviving button's index must drop from 1 to 0, or it
        // would select the wrong entry.
        Assert.Equal(0, headset.index);
        // The inactive reference and the one remaining button.
        Assert.Equal(2, connector.transform.childCount);

        headset.ConnectToThisServer();
        Assert.Equal(new[] { 0 }, receiver.selected);
    }

    /// <summary>
    /// The limiting axis gives 1, the other (1 + filled share) / 2, the far edge of a centred
    /// picture. An 800 × 400 picture fills half the height of an 800 × 800 rectangle, giving 0.75;
    /// 1280 × 720 in 720 × 1280 fills 405 of 1280, giving 0.6582.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720, 1f, 1f)]
    [InlineData(1280, 720, 720, 1280, 1f, 0.6582031f)]
    [InlineData(720, 1280, 1280, 720, 0.6582031f, 1f)]
    [InlineData(800, 400, 800, 800, 1f, 0.75f)]
    public void TextureResizer_RatioFitsThePictureToItsRectangle(int pictureWidth, int pictureHeight, int rectWidth, int rectHeight, float x, float y)
    {
        var ratio = TextureResizer.FitRatio(pictureWidth, pictureHeight, rectWidth, rectHeight);
        Assert.Equal(x, ratio.x, 4);
        Assert.Equal(y, ratio.y, 4);
    }

    /// <summary>
    /// Switched on, the background takes half the canvas width and moves left by a quarter of it:
    /// 1600 gives 800 and -400. Switched off, it spans the full width again, centred.
    /// </summary>
    [Theory]
    [InlineData(1600, true, 800, -400)]
    [InlineData(1600, false, 1600, 0)]
    [InlineData(1920, true, 960, -480)]
    public void BodyCameraToggle_SplitsTheSonogramBackground(float canvasWidth, bool on, float width, float x)
    {
        using var host = Host.CreateHeadless();
        var root = new GameObject("Canvas", typeof(RectTransform)).GetComponent<RectTransform>()!;
        root.sizeDelta = new Vector2(canvasWidth, 900);
        var background = new GameObject("Sonogram background", typeof(RectTransform)).GetComponent<RectTransform>()!;
        background.SetParent(root, false);
        background.sizeDelta = new Vector2(canvasWidth, 900);
        var canvas = root.gameObject.AddComponent<SonogramPCCanvas>();
        canvas.rootCanvas = root;
        canvas.sonogramBackground = background;
        canvas.bodyCamera = new GameObject("Body camera").AddComponent<Camera>();

        // Starting from the opposite state makes the checked layout the result of a real change,
        // so the off case also proves that the split is undone.
        canvas.BodyCameraToggle(!on);
        canvas.BodyCameraToggle(on);

        Assert.Equal((width, x), (background.rect.width, background.anchoredPosition.x));
        Assert.Equal(on, canvas.bodyCamera.enabled);
        Assert.Equal(on, canvas.isBodyCameraOn);
    }

    /// <summary>
    /// The expected values follow 1 / (0.5 + 1.5 × slider), so 0.5 gives 1 / 1.25 = 0.8. A slider
    /// of 3 gives the same 0.5 as 1, so input above the range is clamped.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, 0.5f)]
    [InlineData(0.5f, 0.8f)]
    [InlineData(3f, 0.5f)]
    public void ZoomSliders_SetTheSharedMultipliers(float slider, float multiplier)
    {
        using var host = Host.CreateHeadless();
        var canvas = new GameObject("Canvas").AddComponent<SonogramPCCanvas>();
        canvas.UltrasoundZoom(slider);
        canvas.BodyCameraZoom(slider);
        // Both multipliers are static, so the canvas needs no reference to a slicing plane or
        // camera here.
        Assert.Equal(multiplier, SlicingPlane.Multiplier, 4);
        Assert.Equal(multiplier, PcViewCameraViewDirectionToProbe.Multiplier, 4);
    }

    [Fact]
    public void ServerName_DefaultsToTheDeviceName_AndIsStored()
    {
        using var host = Host.CreateHeadless();
        // Has to be read before a name is set, since a stored name takes the place of the device
        // name.
        Assert.Equal(SystemInfo.deviceName, ServerNameManager.GetServerName());
        ServerNameManager.SetServerName("Bay 4 tablet");
        Assert.Equal("Bay 4 tablet", PlayerPrefs.GetString(ServerNameManager.SettingsKey));
        Assert.Equal("Bay 4 tablet", ServerNameManager.GetServerName());
    }
}
