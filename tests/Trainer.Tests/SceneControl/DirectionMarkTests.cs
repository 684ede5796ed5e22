using Engine;
using Trainer.Case;
using Trainer.SceneControl;

namespace Trainer.Tests.SceneControl;

/// <summary>The direction ring's size, arrows and label placement.</summary>
public class DirectionMarkTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(-200f, 400, -145f, 290, 280f)]   // centred 400 × 290 mm: half the width wins
    [InlineData(-100f, 200, -300f, 400, 380f)]  // off-centre in z: the far face at 300 mm wins
    [InlineData(-350f, 100, 0f, 50, 430f)]      // entirely on one side: the far face at -350 mm
    public void RadiusAround_Volume_FarthestExtentInTheRingsPlanePlus80(float originX, int sizeX, float originZ, int sizeZ, float expected)
    {
        // The y extent (1000 mm) lies across the ring's plane and does not count.
        var volume = new LabelVolume(sizeX, 10, sizeZ, (originX, -500, originZ), (1, 100, 1), Array.Empty<LabelEntry>(), new byte[sizeX * 10 * sizeZ]);
        Assert.Equal(expected, DirectionMarkController.RadiusAround(volume), 3);
    }

    [Fact]
    public void SetRadius_StretchesEachArrowsShaftAndTipOutToTheRing()
    {
        var marks = new GameObject("Direction Marks").AddComponent<DirectionMarkController>();
        var arrows = DirectionMarkArrows.Build(marks, layer: 3);
        marks.SetRadius(280);
        Assert.Same(arrows, marks.arrows);
        Assert.Equal(4, marks.bases.Length);
        Assert.Equal(4, marks.tips.Length);
        Assert.All(arrows.GetComponentsInChildren<LineRenderer>(true), l => Assert.Equal(3, l.gameObject.layer));
        // Left is −x: shaft from 210 to 250 mm out, tip from 250 to 270 mm, narrowing to a point.
        Assert.Equal(new Vector3(-210, 0, 0), marks.bases[2].GetPosition(0));
        Assert.Equal(new Vector3(-250, 0, 0), marks.bases[2].GetPosition(1));
        Assert.Equal(new Vector3(-250, 0, 0), marks.tips[2].GetPosition(0));
        Assert.Equal(new Vector3(-270, 0, 0), marks.tips[2].GetPosition(1));
        Assert.Equal(new Vector3(0, 0, 250), marks.bases[0].GetPosition(1));
        Assert.Equal(0f, marks.tips[2].endWidth);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]       // centre of the view
    [InlineData(0.75f, 0.25f, 160f, -180f)] // well inside
    [InlineData(0.98f, 0.5f, 260f, 0f)]    // would cross the right edge: pulled in to half the canvas less half the label
    [InlineData(-0.2f, 1.1f, -260f, 345f)] // off the left and top
    public void InsideCanvas_KeepsTheWholeLabelOnTheCanvas(float vx, float vy, float x, float y)
    {
        var placed = DirectionMarkController.InsideCanvas(new Vector2(vx, vy), new Vector2(640, 720), new Vector2(120, 30));
        Assert.Equal(x, placed.x, 3);
        Assert.Equal(y, placed.y, 3);
    }
}
