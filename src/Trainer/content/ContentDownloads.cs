using Engine;
using Engine.UI;
using Trainer.App;

namespace Trainer.Content;

/// <summary>
/// Creates the run's <see cref="AssetDownloadManager"/> with its pathology downloader, which it also runs at
/// start-up, and its panel: a small card at the bottom right, above every screen, with the progress line, the
/// bar, bytes, speed and time left, the skipped files, Cancel, and "Done" when the download is over (the panel
/// closes itself a little later when nothing was skipped). Nothing is made offline or without a server.
/// </summary>
public static class ContentDownloads
{
    public const string ManagerName = "Asset Download Manager";
    public const string PanelName = "Download Panel";
    static readonly Vector2 panelSize = new(460, 190);

    public static AssetDownloadManager? Ensure()
    {
        if (AssetDownloadManager.GetInstance() is { } existing) return existing;
        var pathologies = ContentSource.ManifestAddress(ContentSource.PathologyKind);
        if (pathologies == null) return null;
        var root = new GameObject(ManagerName);
        root.SetActive(false);
        var manager = root.AddComponent<AssetDownloadManager>();

        var downloaderObject = new GameObject("Pathologies Downloader");
        downloaderObject.transform.SetParent(root.transform, false);
        downloaderObject.SetActive(false);
        var downloader = downloaderObject.AddComponent<AssetDownloader>();
        downloader.DownloadURL = pathologies;
        // The pathology bundles are small and any pathology game may need one, so they are fetched at start-up;
        // the same downloader (with its tracker) runs again when a bundle is still missing. Case volumes are
        // large and each game needs only its own: the volume screen fetches them when a game is chosen.
        manager.PreRequiredDownloads.Add(downloader);
        manager.ExtensionPathologiesDownload = downloader;

        var canvas = UiKit.Canvas("Download Canvas", sortingOrder: 900);
        canvas.SetParent(root.transform, false);
        var panel = UiKit.Card(canvas, PanelName, new Vector2(1, 0), new Vector2(-Theme.SpaceL, Theme.SpaceL), panelSize, Theme.Surface).rectTransform;
        panel.gameObject.SetActive(false);
        manager.AssetDownloadEnabler = panel.gameObject;
        var inner = panelSize.x - 2 * Theme.SpaceL;
        manager.LoaderText = UiKit.Label(panel, "Loader Text", "", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft, FontStyle.Bold);
        manager.LoaderText.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -Theme.SpaceL), new Vector2(inner, 28), new Vector2(0, 1));
        manager.ShowDownloadPercentage = UiKit.Bar(panel, "Progress Bar", new Vector2(0, 1), new Vector2(Theme.SpaceL, -Theme.SpaceL - 40), new Vector2(inner, 10), Theme.Accent, 0);
        manager.ShowDownloadPercentage.rectTransform.pivot = new Vector2(0, 1);
        manager.detailText = UiKit.Label(panel, "Detail Text", "", Theme.SmallSize, Theme.TextSecondary, TextAnchor.UpperLeft);
        manager.detailText.rectTransform.Place(new Vector2(0, 1), new Vector2(Theme.SpaceL, -Theme.SpaceL - 60), new Vector2(inner, 60), new Vector2(0, 1));
        var buttonSize = new Vector2(150, Theme.ButtonHeight);
        UiKit.Button(panel, "Cancel Button", "Cancel", ButtonStyle.Secondary, new Vector2(0, 0), new Vector2(Theme.SpaceL, Theme.SpaceM), buttonSize,
            manager.CancelDownload);
        var done = UiKit.Button(panel, "Done Button", "Done", ButtonStyle.Primary, new Vector2(1, 0), new Vector2(-Theme.SpaceL, Theme.SpaceM), buttonSize,
            () => panel.gameObject.SetActive(false)).gameObject;
        done.SetActive(false);
        manager.DownloadCompleteGameobject = done;
        root.SetActive(true);
        return manager;
    }
}
