/*
 * Loads the torso case in a headless host and checks that its stored views all became usable probe
 * bookmarks, each with a description, a range from 100 to 250 and a positive field of view.
 */
using Engine;
using Trainer.SceneControl;
using Trainer.Tests.Simulation;

namespace Trainer.Tests.Case;

public class CaseBookmarksTests
{
    [Fact]
    public void TorsoCase_LoadsEveryViewAsAProbeBookmark_WithoutWarnings_AndEachHasADescription()
    {
        using var host = Host.CreateHeadless();
        var ctData = TorsoCase.Load();

        Assert.False(host.context.log.Contains("is not available", LogType.Warning));
        var holder = ctData.bookmarks!.transform;
        var bookmarks = ctData.bookmarks.GetComponentsInChildren<ProbeBookmark>(includeInactive: true);
        // As many bookmarks as children of the holder means that no view was lost on loading;
        // inactive ones are counted too.
        Assert.Equal(holder.childCount, bookmarks.Length);
        Assert.True(bookmarks.Length >= 17);
        Assert.All(bookmarks, b =>
        {
            Assert.False(string.IsNullOrWhiteSpace(b.description), b.gameObject.name + " has a description");
            Assert.InRange(b.rangeMax, 100f, 250f);
            Assert.True(b.fov > 0);
        });
    }
}
