/*
 * Checks the rectangles that the layout components compute: vertical, horizontal and grid groups,
 * plus the content size and aspect ratio fitters. Each test builds a small hierarchy through the
 * fixture, sets the component's properties, runs layout and compares the results with numbers
 * worked out by hand. Group tests call ForceRebuildLayoutImmediate and can assert straight after
 * it, while the text and aspect ratio tests step the host one frame. Screen rectangles have y
 * pointing up, so the first row of a list has the largest y.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutGroupTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// objects; Dispose tears the fixture down afterwards.
    /// </summary>
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The cast yields null when the object has no RectTransform, and the throw then stops the test
    /// at setup instead of at a later assert.
    /// </summary>
    private RectTransform Group<T>(Rect rect) where T : Component => ui.Create<T>("Group", rect).transform as RectTransform ?? throw new InvalidOperationException();

    /// <summary>
    /// Starts each item at 30 × 30, a size that no group result expects, so a child the layout
    /// skipped is easy to spot. The flexible value goes to both axes; its default of -1 claims no
    /// share of spare space.
    /// </summary>
    private static RectTransform Child(Transform parent, float preferredWidth, float preferredHeight, float flexible = -1)
    {
        RectTransform rect = UiFixture.CreateRect("Item", parent, new Rect(0, 0, 30, 30));
        var element = rect.gameObject.AddComponent<LayoutElement>();
        element.preferredWidth = preferredWidth;
        element.preferredHeight = preferredHeight;
        element.flexibleHeight = flexible;
        element.flexibleWidth = flexible;
        return rect;
    }

    /// <summary>
    /// The preferred height is 20 + 50 + 5 + 100 + 20 = 195. Without force expand the children keep
    /// 50 and 100, stacked down from 400 - 20 = 380. With it, the spare 400 - 195 = 205 is split
    /// evenly, 102.5 each, giving heights of 152.5 and 202.5 that end exactly on the bottom padding
    /// at 20.
    /// </summary>
    [Theory]
    [InlineData(false, 380f, 330f, 325f, 225f)]
    [InlineData(true, 380f, 227.5f, 222.5f, 20f)]
    public void Vertical_PaddingSpacingAndForceExpand(bool forceExpandHeight, float firstTop, float firstBottom, float secondTop, float secondBottom)
    {
        RectTransform group = Group<VerticalLayoutGroup>(new Rect(0, 0, 300, 400));
        var layout = group.GetComponent<VerticalLayoutGroup>()!;
        layout.padding = new RectOffset(10, 10, 20, 20);
        layout.spacing = 5;
        layout.childForceExpandHeight = forceExpandHeight;
        RectTransform first = Child(group, 0, 50);
        RectTransform second = Child(group, 0, 100);

        LayoutRebuilder.ForceRebuildLayoutImmediate(group);

        // MinMaxRect takes the bottom before the top. The width is 300 less 10 of padding on
        // either side, although the children prefer a width of 0, because the group's width
        // settings keep their defaults.
        UiAssert.RectEqual(Rect.MinMaxRect(10, firstBottom, 290, firstTop), first.GetScreenRect());
        UiAssert.RectEqual(Rect.MinMaxRect(10, secondBottom, 290, secondTop), second.GetScreenRect());
        Assert.Equal(195f, layout.preferredHeight);
    }

    [Fact]
    public void Vertical_FlexibleChild_TakesTheSurplus()
    {
        RectTransform group = Group<VerticalLayoutGroup>(new Rect(0, 0, 100, 300));
        var layout = group.GetComponent<VerticalLayoutGroup>()!;
        // With force expand on, the fixed child would take part of the surplus too, as the theory
        // above shows.
        layout.childForceExpandHeight = false;
        RectTransform fixedChild = Child(group, 0, 100);
        RectTransform flexible = Child(group, 0, 50, flexible: 1);

        LayoutRebuilder.ForceRebuildLayoutImmediate(group);

        Assert.Equal(100f, fixedChild.rect.height);
        // The preferred heights use 150 of 300, and the whole remaining 150 goes to the only
        // flexible child: 50 + 150 = 200.
        Assert.Equal(200f, flexible.rect.height);
    }

    [Fact]
    public void Horizontal_WithoutChildControl_KeepsSizesAndAligns()
    {
        RectTransform group = Group<HorizontalLayoutGroup>(new Rect(0, 0, 200, 100));
        var layout = group.GetComponent<HorizontalLayoutGroup>()!;
        // With child control off on both axes, sizes come from the children's own rectangles,
        // which is why they need no LayoutElement here.
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        layout.spacing = 10;
        layout.childAlignment = TextAnchor.MiddleCenter;
        RectTransform a = UiFixture.CreateRect("A", group, new Rect(0, 0, 40, 20));
        RectTransform b = UiFixture.CreateRect("B", group, new Rect(0, 0, 60, 40));

        LayoutRebuilder.ForceRebuildLayoutImmediate(group);

        // The row is 40 + 10 + 60 = 110 wide, leaving 90, so it starts at x = 45 and the second
        // child at 45 + 40 + 10 = 95. Each child is centred vertically by its own height: (100 -
        // 20) / 2 = 40 and (100 - 40) / 2 = 30.
        UiAssert.RectEqual(new Rect(45, 40, 40, 20), a.GetScreenRect());
        UiAssert.RectEqual(new Rect(95, 30, 60, 40), b.GetScreenRect());
    }

    [Fact]
    public void Horizontal_IgnoredAndInactiveChildren_AreLeftOut()
    {
        RectTransform group = Group<HorizontalLayoutGroup>(new Rect(0, 0, 200, 100));
        RectTransform ignored = Child(group, 50, 10);
        ignored.GetComponent<LayoutElement>()!.ignoreLayout = true;
        Child(group, 50, 10).gameObject.SetActive(false);
        RectTransform shown = Child(group, 50, 10);

        LayoutRebuilder.ForceRebuildLayoutImmediate(group);

        // The one counted child gets the full group; had either of the others been counted, it
        // would have to share the width. The ignored child must also keep the rectangle it was
        // created with.
        UiAssert.RectEqual(new Rect(0, 0, 200, 100), shown.GetScreenRect());
        UiAssert.RectEqual(new Rect(0, 0, 30, 30), ignored.GetScreenRect());
    }

    [Fact]
    public void Grid_FillsRowsFromTheUpperLeft()
    {
        RectTransform group = Group<GridLayoutGroup>(new Rect(0, 0, 330, 200));
        var grid = group.GetComponent<GridLayoutGroup>()!;
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 10);
        var cells = Enumerable.Range(0, 5).Select(_ => UiFixture.CreateRect("Cell", group, new Rect(0, 0, 1, 1))).ToList();

        LayoutRebuilder.ForceRebuildLayoutImmediate(group);

        // Three columns fit, as 3 × 100 + 2 × 10 = 320 is within 330, so five cells make two rows.
        // The first row sits at y = 200 - 50 = 150 and the next one 60 lower at 90, where the
        // fifth cell takes the second column. The cells' initial 1 × 1 size is replaced by
        // cellSize.
        UiAssert.RectEqual(new Rect(0, 150, 100, 50), cells[0].GetScreenRect());
        UiAssert.RectEqual(new Rect(220, 150, 100, 50), cells[2].GetScreenRect());
        UiAssert.RectEqual(new Rect(110, 90, 100, 50), cells[4].GetScreenRect());
        Assert.Equal(110f, grid.preferredHeight);
    }

    /// <summary>
    /// The last two cases expect the same rectangle by different routes: below a first cell at (0,
    /// 150), or left of a first cell at (50, 100).
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Corner.UpperLeft, 50f, 150f)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, GridLayoutGroup.Axis.Vertical, GridLayoutGroup.Corner.UpperLeft, 0f, 100f)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Corner.LowerRight, 0f, 100f)]
    public void Grid_ConstraintAxisAndCorner_PlaceTheSecondCell(
        GridLayoutGroup.Constraint constraint, GridLayoutGroup.Axis axis, GridLayoutGroup.Corner corner, float x, float y)
    {
        // Four 50 × 50 cells in two columns (or two rows) in a 100 × 200 area: the grid fills its top half.
        // The second cell is right of the first (rows first), below it (columns first) or left of it (from the lower right).
        RectTransform group = Group<GridLayoutGroup>(new Rect(0, 0, 100, 200));
        var grid = group.GetComponent<GridLayoutGroup>()!;
        grid.cellSize = new Vector2(50, 50);
        grid.constraint = constraint;
        grid.constraintCount = 2;
        grid.startAxis = axis;
        grid.startCorner = corner;
        var cells = Enumerable.Range(0, 4).Select(_ => UiFixture.CreateRect("Cell", group, new Rect(0, 0, 1, 1))).ToList();

        LayoutRebuilder.ForceRebuildLayoutImmediate(group);

        UiAssert.RectEqual(new Rect(x, y, 50, 50), cells[1].GetScreenRect());
    }

    [Fact]
    public void ContentSizeFitter_GrowsAListToItsRows()
    {
        RectTransform list = Group<VerticalLayoutGroup>(new Rect(0, 0, 300, 10));
        list.pivot = new Vector2(0, 1);
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        list.GetComponent<VerticalLayoutGroup>()!.spacing = 4;
        for (int i = 0; i < 3; i++)
            Child(list, 0, 40);

        LayoutRebuilder.ForceRebuildLayoutImmediate(list);

        // Three rows and the two gaps between them: 3 × 40 + 2 × 4 = 128, replacing the starting
        // height of 10.
        Assert.Equal(128f, list.rect.height);
    }

    [Fact]
    public void ContentSizeFitter_SizesTextToItsPreferredWidth()
    {
        Text label = ui.Create<Text>("Label", new Rect(0, 0, 10, 10));
        label.text = "abcd";
        label.fontSize = 10;
        var fitter = label.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        ui.host.Step();

        // At font size 10 the expected size amounts to 5 units for each of the four characters and
        // 12 for the single line.
        Assert.Equal(new Vector2(20, 12), label.rectTransform.rect.size);
    }

    /// <summary>
    /// The tighter side decides. 908 / 596 is about 1.52, below 16 / 9, so the width limits and the
    /// height is 908 × 9 / 16 = 510.75. In the 800 × 400 parent with ratio 1 the height limits
    /// instead, giving 400 × 400.
    /// </summary>
    [Theory]
    [InlineData(908f, 596f, 16f / 9f, 908f, 510.75f)]
    [InlineData(400f, 800f, 2f, 400f, 200f)]
    [InlineData(800f, 400f, 1f, 400f, 400f)]
    public void AspectRatioFitter_FitsInsideItsParent_Centred(float parentWidth, float parentHeight, float ratio, float width, float height)
    {
        RectTransform parent = ui.Create<Image>("View", new Rect(100, 50, parentWidth, parentHeight)).rectTransform;
        RectTransform picture = UiFixture.CreateRect("Picture", parent, new Rect(0, 0, 30, 30));
        var fitter = picture.gameObject.AddComponent<AspectRatioFitter>();
        (fitter.aspectMode, fitter.aspectRatio) = (AspectRatioFitter.AspectMode.FitInParent, ratio);

        ui.host.Step();

        // Half of the leftover space goes on each side, added to the parent's own offset of (100,
        // 50). The third case gives x = 100 + 200 = 300 and y = 50.
        UiAssert.RectEqual(new Rect(100 + (parentWidth - width) / 2, 50 + (parentHeight - height) / 2, width, height), picture.GetScreenRect());
    }

    [Fact]
    public void AspectRatioFitter_WithoutAMode_LeavesTheRectAlone()
    {
        RectTransform parent = ui.Create<Image>("View", new Rect(0, 0, 400, 400)).rectTransform;
        RectTransform picture = UiFixture.CreateRect("Picture", parent, new Rect(10, 20, 30, 40));
        // Taken before the fitter is added, so that adding the component counts as a possible
        // change too.
        var before = picture.GetScreenRect();
        picture.gameObject.AddComponent<AspectRatioFitter>().aspectRatio = 4;

        ui.host.Step();

        UiAssert.RectEqual(before, picture.GetScreenRect());
    }
}
