/*
 * Checks where the grid, vertical and horizontal layouts put their children, and how a content
 * size fitter sizes a list to its wrapped texts. The placement tests build a group with Group, set
 * its properties, then call Corners, which steps the fixture so that layout has run before
 * positions are read. Expected positions are in canvas units from the group's top-left corner,
 * with Y pointing down. The fitter test builds its own list of labels and compares heights with
 * whole multiples of the line height.
 */
using System.Numerics;
using MurmurManor.Engine.Core;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.UI;

public class LayoutGroupTests
{
    // Top-left corners of the children, measured from the group's top-left corner, Y down.
    private static Vector2[] Corners(UiFixture f, SceneObject group)
    {
        // Layout has to run before the corners are read; properties set since the group was built
        // take effect in this step.
        f.Step();
        var g = group.GetComponent<LayoutRect>()!;
        Span<Vector2> c = stackalloc Vector2[4];
        g.GetWorldCorners(c);
        // Index 1 is the top-left corner. It is copied out because the loop reuses the same buffer
        // for the children.
        var origin = c[1];
        // Inactive and ignored children get an entry too, so an index here is the child's index in
        // the group.
        var result = new Vector2[group.Transform.ChildCount];
        for (var i = 0; i < result.Length; i++)
        {
            group.Transform.GetChild(i).GetComponent<LayoutRect>()!.GetWorldCorners(c);
            // World Y points up, so the child's top is subtracted from the group's: a top edge 20
            // units lower gives 20.
            result[i] = new Vector2(c[1].X - origin.X, origin.Y - c[1].Y);
        }
        return result;
    }

    /// <summary>
    /// Child i is 50 wide and 30 + 10 × i high, so the heights run 30, 40, 50, 60 and a child in
    /// another's place changes the expected numbers.
    /// </summary>
    private static SceneObject Group<T>(UiFixture f, int children, Vector2 size) where T : LayoutGroup, new()
    {
        var g = UiFixture.Rect(f.Canvas, "Group", Vector2.Zero, size);
        g.AddComponent<T>();
        for (var i = 0; i < children; i++) UiFixture.Rect(g, "C" + i, Vector2.Zero, new Vector2(50, 30 + 10 * i));
        return g;
    }

    /// <summary>
    /// The floats are x, y pairs in child order. Padding leaves 380 units: three cells need 340 and
    /// four would need 460, so the flexible grid breaks after three. From the lower right, the
    /// block of 2 columns and 3 rows stays at the upper left but fills backwards, so cell 0 is at
    /// (10 + 120, 10 + 180). Centred, the 220 × 260 block leaves 160 × 120 free, and half of that
    /// plus the padding gives (90, 70).
    /// </summary>
    public static TheoryData<string, GridCorner, GridAxis, GridConstraint, int, TextAlignment, float[]> GridCases => new()
    {
        { "flexible fills rows", GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.Flexible, 0, TextAlignment.UpperLeft,
            new float[] { 10, 10, 130, 10, 250, 10, 10, 100, 130, 100 } },
        { "two fixed columns", GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 2, TextAlignment.UpperLeft,
            new float[] { 10, 10, 130, 10, 10, 100, 130, 100, 10, 190 } },
        { "two fixed rows fill columns first", GridCorner.UpperLeft, GridAxis.Vertical, GridConstraint.FixedRowCount, 2, TextAlignment.UpperLeft,
            new float[] { 10, 10, 10, 100, 130, 10, 130, 100, 250, 10 } },
        { "from the lower right", GridCorner.LowerRight, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 2, TextAlignment.UpperLeft,
            new float[] { 130, 190, 10, 190, 130, 100, 10, 100, 130, 10 } },
        { "centred block", GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 2, TextAlignment.MiddleCenter,
            new float[] { 90, 70, 210, 70, 90, 160, 210, 160, 90, 250 } },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void GridPlacesCells(string name, GridCorner corner, GridAxis axis, GridConstraint constraint, int count, TextAlignment align, float[] expected)
    {
        using var f = new UiFixture();
        // 400 × 400 with padding 10: cells 100 × 80, spacing 20 × 10.
        var g = Group<GridLayout>(f, 5, new Vector2(400, 400));
        var grid = g.GetComponent<GridLayout>()!;
        grid.Padding = new Padding(10, 10, 10, 10);
        grid.CellSize = new Vector2(100, 80);
        grid.Spacing = new Vector2(20, 10);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.Constraint = constraint;
        // The flexible case passes 0 and leaves the grid's own count as it was.
        if (count > 0) grid.ConstraintCount = count;
        grid.ChildAlignment = align;
        var corners = Corners(f, g);
        for (var i = 0; i < corners.Length; i++)
            LayoutMathTests.Near(new Vector2(expected[2 * i], expected[2 * i + 1]), corners[i], $"{name} cell {i}");
        // The child was built 50 × 30, so this shows that the cell size replaces a child's own
        // size.
        Assert.Equal(new Vector2(100, 80), g.Transform.GetChild(0).GetComponent<LayoutRect>()!.Size);
    }

    public static TheoryData<string, bool, bool, bool, TextAlignment, float[]> VerticalCases => new()
    {
        // x, y, width, height of each of the three children (own sizes 50 × 30, 40, 50).
        { "own sizes from the top", false, false, false, TextAlignment.UpperLeft, new float[] { 10, 20, 50, 30, 10, 55, 50, 40, 10, 100, 50, 50 } },
        { "centred", false, false, false, TextAlignment.MiddleCenter, new float[] { 175, 140, 50, 30, 175, 175, 50, 40, 175, 220, 50, 50 } },
        { "controls width, expands it", true, true, false, TextAlignment.UpperLeft, new float[] { 10, 20, 380, 30, 10, 55, 380, 40, 10, 100, 380, 50 } },
        // Expanding shares the free space equally; it does not make the children equal.
        { "controls height, expands it", false, false, true, TextAlignment.UpperLeft, new float[] { 10, 20, 50, 110, 10, 135, 50, 120, 10, 260, 50, 130 } },
    };

    /// <summary>
    /// The inner area is 380 × 370, and the children with their gaps take 30 + 40 + 50 + 2 × 5 =
    /// 130 of the height. Centred, half of the 240 left plus the top padding of 20 puts the first
    /// child at y 140. Expanded, each child gains 240 / 3 = 80, so 30 becomes 110.
    /// </summary>
    [Theory]
    [MemberData(nameof(VerticalCases))]
    public void VerticalStacksChildren(string name, bool controlWidth, bool expandWidth, bool controlExpandHeight, TextAlignment align, float[] e)
    {
        using var f = new UiFixture();
        var g = Group<VerticalLayout>(f, 3, new Vector2(400, 400));
        var v = g.GetComponent<VerticalLayout>()!;
        // The top padding, 20, differs from the other sides so that a mix-up of sides shows in the
        // first child's y.
        v.Padding = new Padding(10, 10, 20, 10);
        v.Spacing = 5;
        v.ChildAlignment = align;
        v.ControlChildWidth = controlWidth;
        v.ChildForceExpandWidth = expandWidth;
        // One case flag drives both settings, so controlling the height without expanding it is
        // left to the fitter test.
        v.ControlChildHeight = v.ChildForceExpandHeight = controlExpandHeight;
        var corners = Corners(f, g);
        for (var i = 0; i < 3; i++)
        {
            LayoutMathTests.Near(new Vector2(e[4 * i], e[4 * i + 1]), corners[i], $"{name} child {i}");
            LayoutMathTests.Near(new Vector2(e[4 * i + 2], e[4 * i + 3]), g.Transform.GetChild(i).GetComponent<LayoutRect>()!.Size, $"{name} size {i}");
        }
    }

    /// <summary>
    /// The two children taking part need 50 + 5 + 50 = 105 units. Aligned to the lower right in 400
    /// × 100, they start at x 295 and 350, and their tops lie at 100 - 30 = 70 and 100 - 60 = 40.
    /// </summary>
    [Theory]
    [InlineData(TextAlignment.UpperLeft, 0f, 0f, 55f, 0f)]
    [InlineData(TextAlignment.LowerRight, 295f, 70f, 350f, 40f)]
    public void HorizontalRowsChildrenAndSkipsIgnoredAndInactive(TextAlignment align, float x0, float y0, float x3, float y3)
    {
        using var f = new UiFixture();
        var g = Group<HorizontalLayout>(f, 4, new Vector2(400, 100));
        var h = g.GetComponent<HorizontalLayout>()!;
        h.Spacing = 5;
        h.ChildAlignment = align;
        g.Transform.GetChild(1).SceneObject.SetActive(false);
        g.Transform.GetChild(2).SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var corners = Corners(f, g);
        // Children 0 (50 × 30) and 3 (50 × 60) take part; 1 is inactive, 2 ignores layout.
        LayoutMathTests.Near(new Vector2(x0, y0), corners[0], "first");
        LayoutMathTests.Near(new Vector2(x3, y3), corners[3], "last");
        // The preferred width counts one gap, not three, and the height is that of the tallest
        // child taking part.
        Assert.Equal(new Vector2(105, 60), h.PreferredSize);
    }

    [Fact]
    public void FitterSizesAListToItsWrappedTexts()
    {
        using var f = new UiFixture();
        // The list starts with height 0 and hangs from its top edge, so its final height can come
        // only from the fitter.
        var list = UiFixture.Rect(f.Canvas, "Chat", Vector2.Zero, new Vector2(500, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var v = list.AddComponent<VerticalLayout>();
        v.ControlChildWidth = v.ChildForceExpandWidth = true;
        v.ControlChildHeight = true;
        v.Spacing = 10;
        list.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var shortText = Bubble(list, "Hi");
        var longText = Bubble(list, string.Join(" ", Enumerable.Repeat("a rather long line of words", 8)));
        f.Step();
        // 40 is the font size set in Bubble, so one line is 46 units high.
        var lineHeight = 40 * 1.15f;
        var shortRect = shortText.GetComponent<LayoutRect>()!;
        var longRect = longText.GetComponent<LayoutRect>()!;
        Assert.Equal(lineHeight, shortRect.Size.Y, 2);
        // Rounding finds the line count; the equality below then proves that the height is a whole
        // number of lines.
        var lines = MathF.Round(longRect.Size.Y / lineHeight);
        Assert.True(lines >= 4, $"the long text wraps onto several lines at 500 units, got {lines}");
        Assert.Equal(lines * lineHeight, longRect.Size.Y, 2);
        Assert.Equal(shortRect.Size.Y + 10 + longRect.Size.Y, list.GetComponent<LayoutRect>()!.Size.Y, 2);
        // Narrower list: more lines, and the fitted height follows in the same frame's layout.
        var before = list.GetComponent<LayoutRect>()!.Size.Y;
        // Both anchors sit at one point, so this halves the width to 250 and sets the height back
        // to 0 until the rebuild refits it.
        list.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(250, 0);
        LayoutRebuilder.ForceRebuildLayoutImmediate(list.GetComponent<LayoutRect>());
        Assert.True(list.GetComponent<LayoutRect>()!.Size.Y > before);
    }

    /// <summary>
    /// The 100 × 10 size is a placeholder that the list's layout overwrites, as it controls both
    /// width and height.
    /// </summary>
    private static SceneObject Bubble(SceneObject parent, string text)
    {
        var o = UiFixture.Rect(parent, "Bubble", Vector2.Zero, new Vector2(100, 10));
        var t = o.AddComponent<TextLabel>();
        t.Text = text;
        t.FontSize = 40;
        return o;
    }
}
