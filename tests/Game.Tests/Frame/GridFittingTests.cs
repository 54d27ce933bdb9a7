/*
 * Checks two helpers of UtilityFrameWork: one fits as many grid cells as it can along an axis and
 * spreads the spare room, the other colours an image from hex text. The grid cases come from a
 * table whose comments work out the numbers, and each runs once for columns and once for rows. Bad
 * input to either helper must leave a log line, and for colours the old value.
 */
using System.Numerics;
using MurmurManor.Engine.Logging;
using MurmurManor.Engine.UI;

namespace MurmurManor.Game.Tests.Frame;

public class GridFittingTests
{
    // Content length along the filling axis, cell length, padding on each side, minimum spacing, starting count
    // → count, spacing along the axis, padding on each side afterwards.
    public static TheoryData<float, float, float, float, int, int, float, float> Cases => new()
    {
        // Five touch (spacing 0 < 20); four leave 66.7 > 5 × 0, so they are spread: (1000 − 800) / 5 = 40.
        { 1000, 200, 0, 20, -1, 4, 40, 40 },
        // 960 available: four cells with 53.3 between them, not more than 5 × 20, so the padding stays.
        { 1000, 200, 20, 20, -1, 4, 160f / 3, 20 },
        // A starting count is taken down by one first; three leave 180 > 5 × 20, so they are spread: 400 / 4.
        { 1000, 200, 20, 20, 4, 3, 100, 100 },
        // Even two leave 10 < 20: one, centred.
        { 410, 200, 0, 20, -1, 1, 0, 0 },
        // A cell wider than the content: one, and the fitting ends.
        { 150, 200, 0, 20, -1, 1, 0, 0 },
        // A gap that truncates: (1010 − 800) / 5 = 42 → padding 42.
        { 1010, 200, 0, 20, -1, 4, 42, 42 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ColumnsAndRowsFitTheirContent(float length, float cell, float pad, float minimum, int start, int count, float spacing, float padAfter)
    {
        // The same numbers must hold on both axes, so each case is laid out twice, in a fresh
        // world each time.
        foreach (var rows in new[] { false, true })
        {
            using var s = new ScreenWorld();
            // The other axis gets sizes unlike those in the table (333, 77, 3 and 7), so a helper
            // that measured or changed the wrong axis would give a wrong result.
            var content = ScreenWorld.Box(s.Canvas(), "Content", rows ? new Vector2(333, length) : new Vector2(length, 333));
            var grid = content.AddComponent<GridLayout>();
            grid.StartAxis = rows ? GridAxis.Vertical : GridAxis.Horizontal;
            grid.CellSize = rows ? new Vector2(77, cell) : new Vector2(cell, 77);
            grid.Spacing = new Vector2(7, 7);
            // The table's padding goes on the two sides of the filling axis: top and bottom for
            // rows, left and right for columns.
            grid.Padding = rows ? new Padding(3, 3, pad, pad) : new Padding(pad, pad, 3, 3);

            UtilityFrameWork.ChangeGridBySpacingAndQuantity(content.GetComponent<LayoutRect>(), minimum, start);

            Assert.Equal(count, grid.ConstraintCount);
            var (along, across) = rows ? (grid.Spacing.Y, grid.Spacing.X) : (grid.Spacing.X, grid.Spacing.Y);
            // A single cell has no neighbour to be spaced from, so spacing and padding stay as
            // authored and the alignment places it. The table's last two numbers are not used in
            // this case.
            if (count == 1)
            {
                Assert.Equal(rows ? TextAlignment.MiddleLeft : TextAlignment.MiddleCenter, grid.ChildAlignment);
                Assert.Equal(7f, along);
            }
            else Assert.Equal(spacing, along, 3);
            // Spacing across the filling axis is not the helper's to change.
            Assert.Equal(7f, across);
            var (p1, p2, other) = rows ? (grid.Padding.Top, grid.Padding.Bottom, grid.Padding.Left) : (grid.Padding.Left, grid.Padding.Right, grid.Padding.Top);
            Assert.Equal(count == 1 ? pad : padAfter, p1);
            Assert.Equal(count == 1 ? pad : padAfter, p2);
            Assert.Equal(3f, other);
        }
    }

    [Fact]
    public void ContentWithoutAGridIsReportedAndLeftAlone()
    {
        using var s = new ScreenWorld();
        var content = ScreenWorld.Box(s.Canvas(), "Content", new Vector2(500, 500));
        UtilityFrameWork.ChangeGridBySpacingAndQuantity(content.GetComponent<LayoutRect>());
        // A null content is reported with the same text as content without a grid, hence two equal
        // lines.
        UtilityFrameWork.ChangeGridBySpacingAndQuantity(null);
        Assert.Equal(2, s.Frame.Texts(LogLevel.Error).Count(t => t == "ChangeGridBySpacingAndQuantity: no grid layout"));
    }

    [Theory]
    [InlineData("#FF0000", 1f, 0f, 0f, 1f)]
    [InlineData("#3A7BD5", 0x3A / 255f, 0x7B / 255f, 0xD5 / 255f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 0x80 / 255f)]
    [InlineData("#fff", 1f, 1f, 1f, 1f)]
    public void HexTextColoursTheImageAlphaIncluded(string hex, float r, float g, float b, float a)
    {
        using var s = new ScreenWorld();
        var image = ScreenWorld.Box(s.Canvas(), "I", new Vector2(10, 10)).AddComponent<Image>();
        // The starting alpha is 0.2, so six-digit text has to set alpha to 1 and not just leave
        // it. In "#fff" each digit stands for a doubled pair, giving full white.
        image.Color = new Color(0.2f, 0.2f, 0.2f, 0.2f);
        UtilityFrameWork.SetImageColorFromHex(image, hex);
        Assert.Equal(new Color(r, g, b, a), image.Color);
        Assert.Empty(s.Frame.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData("#GG0000")]
    [InlineData("#12345")]
    [InlineData("")]
    [InlineData(null)]
    public void BadHexTextLeavesTheColourAndLogsOneLine(string? hex)
    {
        using var s = new ScreenWorld();
        var image = ScreenWorld.Box(s.Canvas(), "I", new Vector2(10, 10)).AddComponent<Image>();
        // Four different channels, so a partly applied colour would show.
        var before = new Color(0.2f, 0.3f, 0.4f, 0.5f);
        image.Color = before;
        UtilityFrameWork.SetImageColorFromHex(image, hex);
        Assert.Equal(before, image.Color);
        // Joining null to text adds nothing, so null and empty input log the same line.
        Assert.Equal(new[] { "Bad colour: " + hex }, s.Frame.Texts(LogLevel.Error));
    }
}
