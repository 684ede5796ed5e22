/*
 * Checks how RectTransform turns anchors, pivot, anchored position and size delta into a
 * rectangle, and how those values answer to resizing, reparenting, direct moves and cloning. The
 * constructor makes a 400 × 300 parent, and the Child helper hangs a configured element under it
 * for each test. No canvas is involved, so the parent's units, measured from its centre, are also
 * the screen units that the asserts use. Results are read straight after each change, without
 * stepping the host.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// parent object is created.
    /// </summary>
    private readonly Host host = Host.CreateHeadless();
    private readonly RectTransform parent;

    public RectTransformTests()
    {
        parent = (RectTransform)new GameObject("Parent", typeof(RectTransform)).transform;
        parent.sizeDelta = new Vector2(400, 300);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Parents the element first, without keeping its world position, so that the anchors and
    /// offsets set afterwards are measured against the parent.
    /// </summary>
    private RectTransform Child(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var child = (RectTransform)new GameObject("Child", typeof(RectTransform)).transform;
        child.SetParent(parent, false);
        child.anchorMin = anchorMin;
        child.anchorMax = anchorMax;
        child.pivot = pivot;
        child.sizeDelta = sizeDelta;
        child.anchoredPosition = anchoredPosition;
        return child;
    }

    // Parent rectangle: 400 × 300 about its centre, so x −200..200 and y −150..150 in its units.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, -40f, -5f, 60f, 45f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, -190f, -145f, 190f, 145f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 5f, 5f, 50f, 50f, -195f, -145f, -145f, -95f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -10f, 40f, 20f, 150f, 120f, 190f, 140f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -5f, -40f, 30f, -180f, 115f, 180f, 145f)]
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0f, 0f, 10f, 0f, 0f, 0f, -90f, -150f, 110f, 0f)]
    public void GetWorldCorners_AnchorsPivotAndOffsets_MatchHandComputedRects(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY,
        float left, float bottom, float right, float top)
    {
        // The size is the anchor span plus the size delta, and the anchored position moves the
        // pivot from its reference point between the anchors. In the last case the anchors span x
        // from -100 to 100 and y from -150 to 0; with the pivot at the lower left, an offset of 10
        // gives x from -90 to 110.
        RectTransform child = Child(new(minX, minY), new(maxX, maxY), new(pivotX, pivotY), new(posX, posY), new(sizeX, sizeY));
        var corners = new Vector3[4];

        child.GetWorldCorners(corners);

        // Corners run clockwise from the lower left, and callers depend on this order.
        Assert.Equal(new Vector3(left, bottom, 0), corners[0]);
        Assert.Equal(new Vector3(left, top, 0), corners[1]);
        Assert.Equal(new Vector3(right, top, 0), corners[2]);
        Assert.Equal(new Vector3(right, bottom, 0), corners[3]);
        Assert.Equal(right - left, child.rect.width, 3);
        // The local rect is measured from the pivot: a width of 100 with pivot 0.5 starts at x =
        // -50.
        Assert.Equal(-pivotX * (right - left), child.rect.x, 3);
    }

    [Fact]
    public void OffsetMinMax_SetOnStretchedChild_InsetFromParentEdges()
    {
        RectTransform child = Child(Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, Vector2.zero);

        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -40);

        // The size delta is offsetMax - offsetMin: (-30 - 10, -40 - 20). With a centred pivot the
        // anchored position is the midpoint of the two offsets: (10 - 30) / 2 = -10 and (20 - 40)
        // / 2 = -10.
        Assert.Equal(new Vector2(-40, -60), child.sizeDelta);
        Assert.Equal(new Vector2(-10, -10), child.anchoredPosition);
        Assert.Equal(new Vector2(10, 20), child.offsetMin);
        Assert.Equal(new Vector2(-30, -40), child.offsetMax);
        Rect screen = child.GetScreenRect();
        Assert.Equal(Rect.MinMaxRect(-190, -130, 170, 110), screen);
    }

    [Fact]
    public void SetSizeWithCurrentAnchors_StretchedAxis_SizeDeltaMakesUpTheDifference()
    {
        RectTransform child = Child(Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, Vector2.zero);

        child.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);

        // The anchors already span the parent's 400, so a width of 100 needs a delta of 100 - 400
        // = -300. The vertical axis must stay as it was.
        Assert.Equal(-300f, child.sizeDelta.x);
        Assert.Equal(100f, child.rect.width);
        Assert.Equal(300f, child.rect.height);
    }

    [Fact]
    public void ParentResize_KeepsTheAnchoredLayout()
    {
        RectTransform stretched = Child(Vector2.zero, Vector2.one, new(0.5f, 0.5f), Vector2.zero, new(-20, -20));
        RectTransform corner = Child(Vector2.one, Vector2.one, Vector2.one, new(-5, -5), new(10, 10));

        parent.sizeDelta = new Vector2(600, 400);

        // The parent now reaches ±300 by ±200. The stretched child keeps its inset of 10 per side,
        // and the corner child keeps its top right 5 units inside the parent's, at (295, 195).
        Assert.Equal(Rect.MinMaxRect(-290, -190, 290, 190), stretched.GetScreenRect());
        Assert.Equal(Rect.MinMaxRect(285, 185, 295, 195), corner.GetScreenRect());
        Assert.Equal(new Vector2(-5, -5), corner.anchoredPosition);
    }

    [Fact]
    public void LocalPositionSetDirectly_AnchoredPositionFollows()
    {
        RectTransform child = Child(Vector2.zero, Vector2.zero, Vector2.zero, Vector2.zero, new(10, 10));

        child.localPosition = new Vector3(0, 0, 0);

        // Local position 0 puts the pivot at the parent's centre, while the anchor lies at the
        // lower left corner (-200, -150), hence a distance of (200, 150).
        Assert.Equal(new Vector2(200, 150), child.anchoredPosition);
    }

    [Fact]
    public void SetParentWithoutKeepingWorldPosition_KeepsAnchoredPosition()
    {
        RectTransform child = Child(Vector2.one, Vector2.one, Vector2.one, new(-5, -5), new(10, 10));
        var other = (RectTransform)new GameObject("Other", typeof(RectTransform)).transform;
        other.sizeDelta = new Vector2(100, 100);

        child.SetParent(other, false);

        Assert.Equal(new Vector2(-5, -5), child.anchoredPosition);
        // The new parent's upper right corner is at (50, 50), so the same offset of -5 now ends
        // the child at 45.
        Assert.Equal(Rect.MinMaxRect(35, 35, 45, 45), child.GetScreenRect());
    }

    [Fact]
    public void Instantiate_CopiesTheRectLayout()
    {
        RectTransform child = Child(new(0.25f, 0f), new(0.75f, 0.5f), Vector2.zero, new(10, 0), Vector2.zero);

        var copy = (RectTransform)Object.Instantiate(child.gameObject, parent).transform;

        Assert.Equal(child.anchorMin, copy.anchorMin);
        Assert.Equal(child.anchorMax, copy.anchorMax);
        Assert.Equal(child.anchoredPosition, copy.anchoredPosition);
        // The copy has the same parent, so equal screen rectangles also cover the pivot and size
        // delta, which are not compared directly.
        Assert.Equal(child.GetScreenRect(), copy.GetScreenRect());
    }

    [Fact]
    public void ScreenPointToLocalPointInRectangle_InvertsTheTransform()
    {
        RectTransform child = Child(Vector2.zero, Vector2.zero, Vector2.zero, new(5, 5), new(50, 50));

        // The child's pivot is its lower left corner at (-195, -145), so the point lies (5, 5)
        // from it.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(child, new Vector2(-190, -140), out Vector2 local));

        Assert.Equal(new Vector2(5, 5), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(child, new Vector2(-190, -140)));
        // Only x is outside here, as -200 is left of the edge at -195, while y = -140 is within
        // the child.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(child, new Vector2(-200, -140)));
    }
}
