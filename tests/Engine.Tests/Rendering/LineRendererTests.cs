/*
 * Checks how LineRenderer stores its points, derives bounds from them and behaves when its
 * GameObject is instantiated. Each test builds a line on a headless host that lives for that test
 * alone, and the host's log shows whether a bad index was reported.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class LineRendererTests : IDisposable
{
    readonly Host host = Host.CreateHeadless();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Positions_GrowShrinkAndCopyOut()
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();

        line.positionCount = 2;
        line.SetPosition(1, new Vector3(1, 2, 3));
        line.positionCount = 3;
        // Index 5 is outside the three points: the call must log an error and leave both points
        // and count alone, without throwing.
        line.SetPosition(5, Vector3.one);
        var copy = new Vector3[5];

        Assert.Equal(3, line.GetPositions(copy));
        Assert.Equal([Vector3.zero, new Vector3(1, 2, 3), Vector3.zero], copy[..3]);
        Assert.True(host.context.log.Contains("SetPosition", LogType.Error));

        line.positionCount = 1;
        Assert.Equal(Vector3.zero, line.GetPosition(0));
        Assert.Equal(1, line.positionCount);
    }

    [Fact]
    public void Bounds_InLocalSpaceFollowTheTransform()
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.zero, new Vector3(2, 0, 0)]);
        // With zero width the bounds come from the points only: centre (1, 0, 0) moved up by 5,
        // with no thickness in y or z.
        line.startWidth = line.endWidth = 0f;
        line.useWorldSpace = false;
        line.transform.position = new Vector3(0, 5, 0);

        Assert.Equal(new Vector3(1, 5, 0), line.bounds.center);
        Assert.Equal(new Vector3(2, 0, 0), line.bounds.size);
    }

    [Fact]
    public void Instantiate_CopiesPointsIndependently()
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.one, Vector3.up]);

        var copy = Object.Instantiate(line.gameObject).GetComponent<LineRenderer>()!;
        // Writing to the copy would change the original's first point if both shared one array.
        copy.SetPosition(0, Vector3.zero);

        Assert.Equal(Vector3.one, line.GetPosition(0));
        Assert.Equal(2, copy.positionCount);
    }
}
