using Engine;
using Engine.UI;
using Trainer.App;
using Trainer.SceneControl;
using Trainer.Tests.App;

namespace Trainer.Tests.SceneControl;

/// <summary>The simulator screen's sonogram controls, labels and picking on the box patient.</summary>
public partial class SimulatorSceneTests
{
    static SceneOptions Options => Engine.Object.FindObjectOfType<SceneOptions>()!;

    [Fact]
    public void Flip_SwapsTheSonogramsLeftAndRightLabelsAndMarkerSide_AndFlipBackRestores()
    {
        var planes = Engine.Object.FindObjectOfType<BodyPlanesPanel>()!;
        var marker = TrainerHarness.Find("Simulator Screen/Sonogram Half/Orientation Marker").GetComponent<RectTransform>()!;
        string left = planes.leftText!.text, right = planes.RightText!.text;
        float markerX = marker.anchoredPosition.x;
        Options.FlipSonogram();
        trainer.Step(2);
        Assert.Equal(right, planes.leftText.text);
        Assert.Equal(left, planes.RightText.text);
        Assert.Equal(-markerX, marker.anchoredPosition.x, 1);
        Options.FlipSonogram();
        trainer.Step(2);
        Assert.Equal(left, planes.leftText.text);
        Assert.Equal(markerX, marker.anchoredPosition.x, 1);
    }
}
