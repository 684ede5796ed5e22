using Trainer.SceneControl;

namespace Trainer.Mannequin.Tutorial;

/// <summary>The look a step asks for that both tutorial managers set the same way: realistic or schematic, and the cross-sections.</summary>
public static class TutorialLook
{
    public static void Apply(Visualizer visualizer, TutorialBookmark bookmark)
    {
        visualizer.SetRealistic(bookmark.isRealistic);
        if (bookmark.isEnableSlicingTop) { if (!visualizer.isCrossSectionsEnabled) visualizer.EnableSlicing(true); }
        else if (bookmark.isEnableSlicingBottom) { if (!visualizer.isCrossSectionsEnabled) visualizer.EnableSlicing(false); }
        else visualizer.DisableSlicing();
    }
}
