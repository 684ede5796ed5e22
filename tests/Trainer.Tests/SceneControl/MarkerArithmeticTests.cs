/*
 * Tests the arithmetic behind two kinds of text: the anatomical label nearest to a direction, and
 * the bending of label vertices along a circle. Each test adds the component to a fresh object in
 * a headless host and calls its calculation directly, so no frame is stepped.
 */
using Engine;
using Trainer.SceneControl;

namespace Trainer.Tests.SceneControl;

public class MarkerArithmeticTests
{
    /// <summary>
    /// The direction (0, 0.7, 0.7) scores 0.7 for two labels, and the one tested first, superior,
    /// wins. Left is −x and right is +x.
    /// </summary>
    public static TheoryData<Vector3, string> Directions => new()
    {
        { new Vector3(0, 1, 0), "S<color=grey>uperior</color>" },
        { new Vector3(0, 0.7f, 0.7f), "S<color=grey>uperior</color>" },
        { new Vector3(0, 0, -1), "P<color=grey>osterior</color>" },
        { new Vector3(-0.9f, 0.1f, 0), "L<color=grey>eft</color>" },
        { new Vector3(1, 0, 0.2f), "R<color=grey>ight</color>" },
        { new Vector3(0.1f, -1, 0), "I<color=grey>nferior</color>" },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void ClosestLabel_PicksLargestDotEarlierWinsTies(Vector3 direction, string expected)
    {
        using var host = Host.CreateHeadless();
        var panel = new GameObject("Panel").AddComponent<BodyPlanesPanel>();
        Assert.Equal(expected, panel.ClosestLabel(direction));
    }

    [Fact]
    public void CurvedText_BendsAlongACircleBelowTheOrigin()
    {
        using var host = Host.CreateHeadless();
        var text = new GameObject("Label").AddComponent<CurvedText>();
        text.radius = 1;
        text.scaleFactor = 100;
        // The circle's radius is radius · scaleFactor = 100, which gives a circumference of about
        // 628.3.
        Assert.Equal(2 * Mathf.PI * 100, text.Circumference, 3);
        var origin = text.BendVertex(new Vector2(0, 0));
        Assert.Equal(0, origin.x, 3);
        Assert.Equal(0, origin.y, 3);
        // A quarter of the circumference along the text is a quarter turn clockwise around the centre (0, -100).
        var quarter = text.BendVertex(new Vector2(text.Circumference / 4, 0));
        Assert.Equal(100, quarter.x, 2);
        Assert.Equal(-100, quarter.y, 2);
    }
}
