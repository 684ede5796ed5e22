/*
 * Streams a generated picture from an in-process StreamSender over loopback and checks what a real
 * Chromium page makes of it. Both tests start Feed in the background, open the viewer page on the
 * port the sender reports, type a code and press the watch button. With the matching code the
 * canvas pixels are read back and compared with At, the same function that painted the picture;
 * with another code the page has to refuse and stay empty. Feed must be cancelled and awaited
 * before the sender is disposed.
 */
using System.Net;
using System.Text.Json;
using Engine;
using Microsoft.Playwright;
using Trainer.Broadcast;
using static Microsoft.Playwright.Assertions;

namespace Browser.Tests;

/// <summary>A streaming trainer's viewer page in Chromium: the pairing code lets the browser watch the view, a wrong one does not.</summary>
public sealed class ViewerPageBrowserTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    const string Code = "314159";
    /// <summary>
    /// Bands are 16 pixels wide, so red reaches 95 / 16 * 40 = 200 and green 63 / 16 * 60 = 180. A
    /// picture wider than 112 or taller than 80 would overflow the byte casts in At.
    /// </summary>
    const int Width = 96, Height = 64;

    /// <summary>Colour bands across and down, so that a flipped, swapped or stale picture fails.</summary>
    static Color32 At(int x, int topDownY) => new((byte)(x / 16 * 40), (byte)(topDownY / 16 * 60), 200, 255);

    /// <summary>
    /// The sender takes rows from the bottom up while At counts from the top, so index 0 is the
    /// bottom-left pixel: At(0, 63), which is red 0, green 180.
    /// </summary>
    static Color32[] BottomUpPicture() => Enumerable.Range(0, Width * Height)
        .Select(i => At(i % Width, Height - 1 - i / Width)).ToArray();

    /// <summary>Hands the sender the picture every few milliseconds until the test ends (it sends only while someone watches).</summary>
    static async Task Feed(StreamSender sender, CancellationToken stop)
    {
        var picture = BottomUpPicture();
        while (!stop.IsCancellationRequested)
        {
            sender.SendFrame(picture, Width, Height, 95);
            // Cancellation is swallowed here so that the loop ends through its condition and
            // awaiting the task in the tests does not throw.
            try { await Task.Delay(20, stop); } catch (OperationCanceledException) { }
        }
    }

    [Fact]
    public async Task TheRightCode_ShowsTheStreamedPixelsOnTheCanvas()
    {
        using var sender = new StreamSender(0, IPAddress.Loopback, viewerPort: 0, pairing: new PairingGate(Code), deviceName: "Bay 4 tablet");
        using var stop = new CancellationTokenSource();
        var feeding = Feed(sender, stop.Token);
        var (context, page) = await browser.NewPage();
        await using var _ = context;

        await page.GotoAsync($"http://127.0.0.1:{sender.viewerPort}/");
        await Expect(page.Locator("h1")).ToHaveTextAsync("Bay 4 tablet");
        await page.FillAsync("#code", Code);
        await page.ClickAsync("#watch");
        await Expect(page.Locator("#status")).ToHaveTextAsync("Watching");
        // The status text alone does not prove that a picture was drawn, so the canvas is read
        // only once the page has counted at least two frames.
        await page.WaitForFunctionAsync("Number(document.getElementById('view').dataset.frames) > 1");

        var canvas = await page.EvaluateAsync<JsonElement>("""
            () => {
              const view = document.getElementById('view');
              return { width: view.width, height: view.height, data: Array.from(view.getContext('2d').getImageData(0, 0, view.width, view.height).data) };
            }
            """);
        stop.Cancel();
        await feeding;

        Assert.Equal((Width, Height), (canvas.GetProperty("width").GetInt32(), canvas.GetProperty("height").GetInt32()));
        var data = canvas.GetProperty("data").EnumerateArray().Select(value => value.GetInt32()).ToArray();
        var worst = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                // band edges blur in JPEG; compare the inside of each band
                if (x % 16 is 0 or 15 || y % 16 is 0 or 15)
                    continue;
                // Canvas data runs from the top row down with four bytes per pixel, so pixel (17,
                // 1) starts at (96 + 17) * 4 = 452; alpha is not compared.
                var expected = At(x, y);
                var i = (y * Width + x) * 4;
                worst = Math.Max(worst, Math.Max(Math.Abs(data[i] - expected.r), Math.Max(Math.Abs(data[i + 1] - expected.g), Math.Abs(data[i + 2] - expected.b))));
            }
        // The tolerance absorbs JPEG loss yet stays below the steps between bands, 40 in red and
        // 60 in green, so a picture shifted by one band fails.
        Assert.InRange(worst, 0, 16);
        Assert.Equal(0, sender.refusedAttempts);
    }

    [Fact]
    public async Task AWrongCode_SaysSo_AndDrawsNothing()
    {
        using var sender = new StreamSender(0, IPAddress.Loopback, viewerPort: 0, pairing: new PairingGate(Code), deviceName: "Bay 4 tablet");
        using var stop = new CancellationTokenSource();
        var feeding = Feed(sender, stop.Token);
        var (context, page) = await browser.NewPage();
        await using var _ = context;

        await page.GotoAsync($"http://127.0.0.1:{sender.viewerPort}/");
        await page.FillAsync("#code", "271828");
        await page.ClickAsync("#watch");
        await Expect(page.Locator("#status")).ToHaveTextAsync("Wrong pairing code");
        stop.Cancel();
        await feeding;

        // Feed has been offering frames throughout, so a zero count and an idle sender show that
        // the refusal held them back.
        Assert.Equal("0", await page.Locator("#view").GetAttributeAsync("data-frames"));
        Assert.Equal(1, sender.refusedAttempts);
        Assert.False(sender.isStreaming);
    }
}
