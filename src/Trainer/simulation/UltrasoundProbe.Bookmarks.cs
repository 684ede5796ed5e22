using Engine;
using Trainer.SceneControl;

namespace Trainer.Simulation;

public partial class UltrasoundProbe
{
    /// <summary>The scene object new bookmarks are made under.</summary>
    public const string BookmarksObjectName = "Bookmarks";

    /// <summary>
    /// Makes a bookmark of the current view from <see cref="bookmarkPrefab"/> at the probe's pose under the scene
    /// object "Bookmarks", with the transducer and the sector's angle and depth range; null without a template.
    /// </summary>
    public ProbeBookmark? CreateBookmark()
    {
        if (bookmarkPrefab == null) return null;
        var holder = GameObject.Find(BookmarksObjectName)?.transform;
        var copy = Instantiate(bookmarkPrefab, transform.position, transform.rotation, holder);
        copy.SetActive(true);
        var bookmark = copy.GetComponent<ProbeBookmark>() ?? copy.AddComponent<ProbeBookmark>();
        bookmark.transducer = transducer;
        bookmark.fov = fov;
        bookmark.rangeMin = RangeMin;
        bookmark.rangeMax = rangeMax;
        return bookmark;
    }
}
