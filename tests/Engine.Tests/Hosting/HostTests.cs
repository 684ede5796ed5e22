/*
 * Uses headless hosts to check the services around the frame loop: quitting, opening addresses,
 * screen and displays, on-screen keyboard, temporary folders, video and audio. A test creates a
 * Host first, because that installs the context behind static classes such as Application and
 * Screen, and then advances it with Step or Run where time matters. Platform behaviour is swapped
 * in through delegates on host.context, and the nested components and FakeDecoder make callbacks
 * and frames observable.
 */
using Engine;

namespace Engine.Tests.Hosting;

public class HostTests
{
    sealed class QuitWatcher : MonoBehaviour
    {
        /// <summary>
        /// Static, so the count outlives a host and has to be reset before a run.
        /// </summary>
        public static int quits;
        void OnApplicationQuit() => quits++;
    }

    [Fact]
    public void Run_StopsWhenApplicationQuitIsCalled()
    {
        using var host = Host.CreateHeadless();
        QuitWatcher.quits = 0;
        new GameObject("w").AddComponent<QuitWatcher>();
        var frames = 0;
        var counter = new GameObject("c").AddComponent<FrameCounter>();
        counter.onFrame = () =>
        {
            // Quit is requested inside frame 5; a count still at 5 out of an allowed 100 shows
            // that no further Update runs.
            if (++frames == 5) Application.Quit();
        };
        host.Run(maxFrames: 100);
        Assert.Equal(5, frames);
        Assert.Equal(1, QuitWatcher.quits);
    }

    sealed class FrameCounter : MonoBehaviour
    {
        public Action? onFrame;
        void Update() => onFrame?.Invoke();
    }

    [Fact]
    public void OpenURL_IsRecordedAndRoutedToTheHandler()
    {
        using var host = Host.CreateHeadless();
        var handled = new List<string>();
        host.context.application.openUrlHandler = url => { handled.Add(url); return true; };
        var failed = new List<string>();
        Application.urlOpenFailed += failed.Add;
        Application.OpenURL("https://example.org/feedback");
        Assert.Equal(new[] { "https://example.org/feedback" }, host.context.application.openedUrls);
        Assert.Equal(handled, host.context.application.openedUrls);
        Assert.Empty(failed);
    }

    [Fact]
    public void OpenURL_TheHandlerCannot_TellsTheApplication()
    {
        using var host = Host.CreateHeadless();
        // No program exists at this path, so starting it fails, and the address must come back
        // through urlOpenFailed instead of an exception.
        host.context.application.openUrlHandler = ApplicationState.SystemBrowser("/no/such/opener");
        var failed = new List<string>();
        Application.urlOpenFailed += failed.Add;
        Application.OpenURL("https://example.org/privacy");
        Assert.Equal(new[] { "https://example.org/privacy" }, failed);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address")]
    public void SystemBrowser_RefusesOtherSchemes_WithoutStartingTheOpener(string url)
    {
        using var host = Host.CreateHeadless();
        var folder = Directory.CreateTempSubdirectory("opener-");
        try
        {
            var (opener, record) = RecordingOpener(folder.FullName);
            // The false result reports the refusal, and the missing record file shows that the
            // opener script left no trace of running.
            Assert.False(ApplicationState.SystemBrowser(opener)(url));
            Assert.False(File.Exists(record));
        }
        finally { folder.Delete(recursive: true); }
    }

    [Fact]
    public void SystemBrowser_GivesTheAddressAsOneArgument_WithNoShellInBetween()
    {
        if (OperatingSystem.IsWindows()) return;
        using var host = Host.CreateHeadless();
        var folder = Directory.CreateTempSubdirectory("opener-");
        try
        {
            var (opener, record) = RecordingOpener(folder.FullName);
            // A shell would treat &, $( ) and ; as syntax. The address must arrive whole as one
            // argument, with its space escaped as %20, which is why the expected value is
            // AbsoluteUri and not this constant.
            const string url = "https://example.org/a?q=1&r=$(touch pwned);x";
            Assert.True(ApplicationState.SystemBrowser(opener)(url));
            // The opener runs as its own process, so poll for up to about 4 s (200 × 20 ms). The
            // .done file appears after the arguments are written, so once it exists the record is
            // complete.
            for (int i = 0; i < 200 && !File.Exists(record + ".done"); i++) Thread.Sleep(20);
            Assert.Equal(["1", new Uri(url).AbsoluteUri], File.ReadAllLines(record));
            Assert.False(File.Exists(Path.Combine(folder.FullName, "pwned")));
        }
        finally { folder.Delete(recursive: true); }
    }

    /// <summary>A script that writes its argument count and first argument to a file, as a stand-in opener.</summary>
    static (string opener, string record) RecordingOpener(string folder)
    {
        var record = Path.Combine(folder, "args.txt");
        var opener = Path.Combine(folder, "opener.sh");
        // Writes the argument count and the first argument on a line each. The touch must stay
        // last, because the waiting test takes .done as proof that args.txt is finished.
        File.WriteAllText(opener, $"#!/bin/sh\ncd '{folder}'\nprintf '%s\\n%s\\n' \"$#\" \"$1\" > '{record}'\ntouch '{record}.done'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return (opener, record);
    }

    [Theory]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft)]
    [InlineData(720, 1280, ScreenOrientation.Portrait)]
    [InlineData(800, 800, ScreenOrientation.Portrait)]
    public void Screen_Orientation_FollowsProportionsWhileAutomatic(int width, int height, ScreenOrientation expected)
    {
        using var host = Host.CreateHeadless(width, height);
        // Landscape needs a width greater than the height, so the 800 × 800 square counts as
        // portrait. Assigning an orientation ends the automatic choice.
        Assert.Equal(expected, Screen.orientation);
        Screen.orientation = ScreenOrientation.LandscapeRight;
        Assert.Equal(ScreenOrientation.LandscapeRight, Screen.orientation);
    }

    [Fact]
    public void SetResolution_Invalid_IsLoggedAndIgnored()
    {
        using var host = Host.CreateHeadless(640, 480);
        // A zero width drops the request and leaves 640; the valid request after it takes effect
        // at once, without a Step.
        Screen.SetResolution(0, 100, false);
        Assert.Equal(640, Screen.width);
        Screen.SetResolution(320, 200, true);
        Assert.Equal((320, 200, true), (Screen.width, Screen.height, Screen.fullScreen));
    }

    [Fact]
    public void SafeAreaAndDisplays_DefaultToTheWholeScreen()
    {
        using var host = Host.CreateHeadless(800, 600);
        Assert.Equal(new Rect(0, 0, 800, 600), Screen.safeArea);
        host.context.screen.safeArea = new Rect(0, 40, 800, 520);
        Assert.Equal(40, Screen.safeArea.y);
        Assert.Single(Display.displays);
        Assert.True(Display.main.active);
        var second = new Display(1920, 1080);
        host.context.screen.displays.Add(second);
        var activations = 0;
        second.activated += _ => activations++;
        Display.displays[1].Activate();
        // Activating a display that is already active must not raise the event again.
        Display.displays[1].Activate();
        Assert.True(second.active);
        Assert.Equal(1, activations);
    }

    [Fact]
    public void TouchScreenKeyboard_WithoutPlatformKeyboard_IsDoneAtOnce()
    {
        using var host = Host.CreateHeadless();
        Assert.False(TouchScreenKeyboard.isSupported);
        var keyboard = TouchScreenKeyboard.Open("name");
        Assert.Equal(TouchScreenKeyboard.Status.Done, keyboard.status);
        Assert.False(TouchScreenKeyboard.visible);

        // With an opener the keyboard counts as shown until Close, and the opener can set the text
        // on the object it is given.
        host.context.input.keyboardOpener = k => k.text = "typed";
        var shown = TouchScreenKeyboard.Open("name");
        Assert.True(TouchScreenKeyboard.visible);
        Assert.Equal("typed", shown.text);
        shown.Close(TouchScreenKeyboard.Status.Done);
        Assert.False(TouchScreenKeyboard.visible);
    }

    [Fact]
    public void Dispose_RemovesTheTemporaryFolders()
    {
        string data;
        using (Host.CreateHeadless()) data = Application.persistentDataPath;
        Assert.False(Directory.Exists(data));
    }

    sealed class FakeDecoder : IVideoDecoder
    {
        int next;
        public int frames = 3;
        public string? error => null;
        public int width => 2;
        public int height => 1;
        public double frameRate => 30;
        public bool Open(string url) => true;

        public bool ReadFrame(Color32[] pixels)
        {
            if (next >= frames) return false;
            // Red encodes the frame index as 0, 10, 20, so one pixel tells which frame is in the
            // texture. The index advances only on a successful read, and Rewind starts it over.
            pixels[0] = new Color32((byte)(next++ * 10), 0, 0, 255);
            return true;
        }

        public void Rewind() => next = 0;
        public void Dispose() { }
    }

    [Fact]
    public void VideoPlayer_PlaysFramesIntoItsTextureAndReportsTheEnd()
    {
        using var host = Host.CreateHeadless();
        host.context.videoDecoderFactory = () => new FakeDecoder();
        var go = new GameObject("video");
        // Kept inactive while the url and handler are set; activating the object then starts
        // playback without a call to Play.
        go.SetActive(false);
        var player = go.AddComponent<VideoPlayer>();
        player.url = "tutorial.mp4";
        var ends = 0;
        player.loopPointReached += _ => ends++;
        go.SetActive(true);
        Assert.True(player.isPlaying);

        host.Step(3);
        Assert.Equal(1, player.frame);
        // Red 10 is the second frame, index 1. Four more steps run past the third and last one,
        // which raises loopPointReached once and stops the player.
        Assert.Equal(10, ((Texture2D)player.texture!).GetPixels32()[0].r);
        host.Step(4);
        Assert.Equal(1, ends);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void VideoPlayer_NoDecoder_ReportsAnError()
    {
        using var host = Host.CreateHeadless();
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        string? reason = null;
        player.errorReceived += (_, message) => reason = message;
        player.url = "missing.mp4";
        // This test sets no decoder factory, so Play must end in the error event, with a message
        // that names the url.
        player.Play();
        Assert.False(player.isPlaying);
        Assert.Contains("missing.mp4", reason);
    }

    [Fact]
    public void AudioSource_NullDevice_PlaysForTheClipLength()
    {
        using var host = Host.CreateHeadless();
        var source = new GameObject("a").AddComponent<AudioSource>();
        // 4410 samples at 44100 Hz last 0.1 s: three steps must fall short of that, and eight in
        // total must reach it.
        source.clip = AudioClip.Create("beep", 4410, 1, 44100);
        source.Play();
        host.Step(3);
        Assert.True(source.isPlaying);
        host.Step(5);
        Assert.False(source.isPlaying);
    }
}
