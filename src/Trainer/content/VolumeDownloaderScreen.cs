/*
 * Builds the download screen on top of the shared InfoScreen and wires a VolumeDownloader to it.
 * InfoScreen.Build runs the callback that creates the downloader and gets its back action from it;
 * the card's text and back button are then looked up by name, and the bar and two buttons are
 * added and handed to the downloader's fields.
 */
using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Content;

/// <summary>"Volume Downloader": what is being fetched, a progress bar with bytes, speed and time left, Cancel, Try again and Back.</summary>
public static class VolumeDownloaderScreen
{
    public const string ProgressBarName = "Progress Bar";
    public const string CancelButtonName = "Cancel Button";
    public const string RetryButtonName = "Retry Button";

    public static void Build()
    {
        VolumeDownloader? downloader = null;
        var canvas = InfoScreen.Build("Volume Downloader", "Patient data", "Downloading the patient", "", "Back to the games",
            root =>
            {
                // Must run before InfoScreen.Build returns, because the code after it uses the
                // downloader without a null check.
                downloader = root.gameObject.AddComponent<VolumeDownloader>();
                return downloader.ReturnToGameSelector;
            }, Icons.Info);
        var card = canvas.Find(InfoScreen.CardName)!;
        downloader!.amountText = card.Find("Body")!.GetComponent<Text>();
        downloader.backButton = card.Find(InfoScreen.BackButtonName)!.gameObject;
        var barWidth = InfoScreen.CardSize.x - 2 * Theme.SpaceL;
        // The vertical offset is one button height plus a SpaceL below and above it, which keeps
        // the bar clear of the button row.
        downloader.progressBar = UiKit.Bar(card, ProgressBarName, new Vector2(0.5f, 0), new Vector2(0, Theme.ButtonHeight + 2 * Theme.SpaceL),
            new Vector2(barWidth, 14), Theme.Accent, 0);
        var buttonSize = new Vector2(180, Theme.ButtonHeight);
        downloader.cancelButton = UiKit.Button(card, CancelButtonName, "Cancel", ButtonStyle.Secondary, new Vector2(0, 0),
            new Vector2(Theme.SpaceL, Theme.SpaceL), buttonSize, downloader.CancelDownload).gameObject;
        // Takes the same corner, offset and size as Cancel, so only one of the two should be
        // active at a time; this one starts hidden.
        downloader.continueButton = UiKit.Button(card, RetryButtonName, "Try again", ButtonStyle.Secondary, new Vector2(0, 0),
            new Vector2(Theme.SpaceL, Theme.SpaceL), buttonSize, downloader.StartDownload).gameObject;
        downloader.continueButton.SetActive(false);
    }
}
