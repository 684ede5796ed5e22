using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Content;

/// <summary>"Volume Downloader": the missing case's name, how to build it, and the way back to the games.</summary>
public static class VolumeDownloaderScreen
{
    public static void Build()
    {
        VolumeDownloader? downloader = null;
        var canvas = InfoScreen.Build("Volume Downloader", "Patient data", "This case's data is missing", "", "Back to the games",
            root =>
            {
                downloader = root.gameObject.AddComponent<VolumeDownloader>();
                return downloader.ReturnToGameSelector;
            });
        var card = canvas.Find(InfoScreen.CardName)!;
        downloader!.amountText = card.Find("Body")!.GetComponent<Text>();
        downloader.backButton = card.Find(InfoScreen.BackButtonName)!.gameObject;
    }
}
