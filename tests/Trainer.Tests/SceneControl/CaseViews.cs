using Engine;
using Trainer.Case;
using Trainer.SceneControl;
using Trainer.Tests.App;

namespace Trainer.Tests.SceneControl;

/// <summary>
/// Authored views on the test catalogue's box patient (skin face at z = 100): a bookmarks holder on the case
/// with probes on the front face looking into the body.
/// </summary>
public static class CaseViews
{
    public static readonly Quaternion IntoTheBody = Quaternion.LookRotation(Vector3.back, Vector3.up);

    /// <summary>Adds the named views, each at (x, y) on the skin face, to the case and returns them in order.</summary>
    public static ProbeBookmark[] Add(CtData ctData, params (string name, float x, float y, float rangeMax)[] views)
    {
        var holder = new GameObject("Bookmarks");
        holder.transform.SetParent(ctData.transform, false);
        ctData.bookmarks = holder;
        return views.Select(v =>
        {
            var go = new GameObject(v.name);
            go.transform.SetParent(holder.transform, false);
            go.transform.SetPositionAndRotation(new Vector3(v.x, v.y, TestCatalogue.SkinFrontZ), IntoTheBody);
            var bookmark = go.AddComponent<ProbeBookmark>();
            bookmark.fov = 60;
            bookmark.rangeMin = 12;
            bookmark.rangeMax = v.rangeMax;
            bookmark.description = "Find the " + v.name + ".";
            return bookmark;
        }).ToArray();
    }
}
