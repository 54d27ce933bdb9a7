/*
 * Checks how a label breaks, cuts and shrinks text, with known glyph widths of one font so that
 * the expected lines can be worked out by hand. Make builds a fixture with that font and a label
 * at size 40; a test then sets text and modes, calls Layout.Update with a width and height of its
 * own, and reads the lines back, often through Visible. Further tests check that the preferred
 * size agrees with the layout, and count builds and allocated bytes to show that an unchanged
 * label costs nothing. The fixture is returned with the label, and the caller must dispose it.
 */
using System.Numerics;
using System.Text;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.UI;

/// <summary>Wrapping and overflow with the game's own font, at size 40 (a line is 46 high).</summary>
public class TextLabelOverflowTests
{
    private const string Headline = "Teacup Tempest Tumble";
    private const string Emoji = "a\U0001F600b";

    /// <summary>
    /// Climbs from the test binaries to the folder holding the solution file, then copies the font
    /// into the fixture's own content folder, where the label finds it by name. Run outside such a
    /// tree, the climb ends in a null path and throws.
    /// </summary>
    private static (UiFixture, TextLabel) Make(float width, float height)
    {
        var f = new UiFixture();
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "MurmurManor.slnx"))) root = Path.GetDirectoryName(root)!;
        File.Copy(Path.Combine(root, "content", "fonts", "Comfortaa-Regular.ttf"), Path.Combine(f.Dir, "content", "fonts", "Comfortaa-Regular.ttf"));
        var t = UiFixture.Rect(f.Canvas, "T", Vector2.Zero, new Vector2(width, height)).AddComponent<TextLabel>();
        t.Font = "Comfortaa-Regular.ttf";
        t.FontSize = 40;
        return (f, t);
    }

    // The lines as drawn, joined by "|", with "…" where the renderer adds it.
    private static string Visible(TextLabel t)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < t.Layout.LineCount; i++)
        {
            var line = t.Layout[i];
            if (i > 0) sb.Append('|');
            // End is exclusive and Append takes a count, hence End - Start. A newline, or a space
            // dropped at a break, lies in no line's range and so does not show up here.
            sb.Append(t.Text, line.Start, line.End - line.Start);
            if (line.Ellipsis) sb.Append(TextLayout.EllipsisChar);
        }
        return sb.ToString();
    }

    // Glyph widths at 40: "Teacup" 140, "Teacup " 150.3, "Teacup T" 173.8, "Teacup Te" 195.6, "…" 25,
    // "a" 24.1, the emoji 38.75 (19.4 a half), "Superca" 156.3, "lifragilis" 147.5.
    [Theory]
    [InlineData(200, 1000, false, TextOverflow.Overflow, Headline, Headline)]
    [InlineData(200, 1000, false, TextOverflow.Truncate, Headline, "Teacup Te")]
    [InlineData(200, 1000, false, TextOverflow.Ellipsis, Headline, "Teacup T…")]
    [InlineData(180, 1000, false, TextOverflow.Ellipsis, Headline, "Teacup…")] // the space before the dots goes
    [InlineData(500, 1000, false, TextOverflow.Ellipsis, Headline, Headline)]
    [InlineData(200, 1000, false, TextOverflow.Ellipsis, "Teacup Tempest\nTumble", "Teacup T…|Tumble")]
    [InlineData(200, 1000, true, TextOverflow.Ellipsis, Headline, "Teacup|Tempest|Tumble")]
    [InlineData(200, 100, true, TextOverflow.Ellipsis, Headline, "Teacup|Tempest…")]
    [InlineData(200, 100, true, TextOverflow.Truncate, Headline, "Teacup|Tempest")]
    [InlineData(200, 100, true, TextOverflow.Overflow, Headline, "Teacup|Tempest|Tumble")]
    [InlineData(160, 1000, true, TextOverflow.Overflow, "Supercalifragilistic", "Superca|lifragilis|tic")]
    [InlineData(160, 1000, true, TextOverflow.Overflow, "a Supercalifragilistic", "a|Superca|lifragilis|tic")]
    [InlineData(50, 1000, true, TextOverflow.Overflow, Emoji, "a|\U0001F600|b")]
    [InlineData(50, 1000, false, TextOverflow.Truncate, Emoji, "a")]
    [InlineData(70, 1000, false, TextOverflow.Ellipsis, Emoji, "a…")]
    [InlineData(20, 1000, true, TextOverflow.Overflow, "Tea", "T|e|a")]
    [InlineData(20, 1000, false, TextOverflow.Truncate, "Tea", "")]
    [InlineData(20, 1000, false, TextOverflow.Ellipsis, "Tea", "")] // not even "…" fits
    [InlineData(30, 1000, false, TextOverflow.Ellipsis, "Tea", "…")]
    public void LinesFitTheRectangleAsTheModeSays(float width, float height, bool wrap, TextOverflow mode, string text, string expected)
    {
        // At 200 wide, "Teacup T" with the dots takes 173.8 + 25 = 198.8 and fits, while "Teacup
        // Te" would need 220.6. A height of 100 holds two lines (92) but not three (138). The
        // emoji widths are such that half a pair would fit: at 50, 24.1 + 19.4 = 43.5 fits but the
        // whole 62.85 does not, so a layout measuring single chars would split the pair.
        var (f, t) = Make(width, height);
        using var _ = f;
        t.Text = text;
        t.Wrap = wrap;
        t.Overflow = mode;
        t.Layout.Update(t, f.Ui.Fonts.MetricsFor(t)!, width, height);
        Assert.Equal(expected, Visible(t));
        var widest = 0f;
        for (var i = 0; i < t.Layout.LineCount; i++)
        {
            var line = t.Layout[i];
            Assert.False(line.Start > 0 && char.IsLowSurrogate(t.Text[line.Start]), $"line {i} starts inside a surrogate pair");
            // End may equal the text's length, so it is checked before it is used as an index.
            Assert.False(line.End < t.Text.Length && char.IsLowSurrogate(t.Text[line.End]), $"line {i} ends inside a surrogate pair");
            widest = MathF.Max(widest, line.Width);
        }
        // Overflow is left out because it may run past the edge: unwrapped, the headline stays one
        // line wider than 200. The 0.01 allows for rounding in summed widths.
        if (mode != TextOverflow.Overflow) Assert.True(widest <= width + 0.01f, $"widest line {widest} fits {width}");
    }

    // The native ad's headline: shrinks to its smallest size first, then is cut with "…" instead of running on.
    [Fact]
    public void BestFitShrinksThenCutsAHeadlineTooWideForItsBox()
    {
        // One line at size 24 is 27.6 high and fits in 60, so it is the width that forces the
        // shrinking, down to MinFontSize and no further.
        var (f, t) = Make(200, 60);
        using var _ = f;
        t.Text = Headline;
        t.Wrap = false;
        t.BestFit = true;
        t.MinFontSize = 24;
        t.Overflow = TextOverflow.Ellipsis;
        var metrics = f.Ui.Fonts.MetricsFor(t)!;
        t.Layout.Update(t, metrics, 200, 60);
        Assert.Equal(24, t.Layout.FontSize);
        Assert.Equal(1, t.Layout.LineCount);
        var line = t.Layout[0];
        Assert.True(line.Ellipsis);
        Assert.True(line.Width <= 200.01f, $"width {line.Width}");
        // Cut after the last glyph that leaves room for the dots.
        var dots = metrics.Advance(TextLayout.EllipsisChar) * 24;
        // End is exclusive, so End + 1 takes in the first glyph that was cut. The check suits a
        // cut inside a word: where a space before the dots was dropped, as in "Teacup…" at 180
        // wide and size 40, one more glyph would still fit (150.3 + 25 = 175.3).
        Assert.True(TextLayout.Width(Headline, metrics, 24, 0, line.End + 1) + dots > 200, "one more glyph would not fit");
    }

    // A label sized to its preferred size shows all of its text, whatever the mode, and the preferred height is
    // the height of the lines the label lays out at its width.
    [Theory]
    [InlineData(Headline, false, TextOverflow.Ellipsis, 1)]
    [InlineData(Headline, true, TextOverflow.Truncate, 1)]
    [InlineData("Teacup Tempest\nTumble", false, TextOverflow.Ellipsis, 2)]
    [InlineData("Supercalifragilistic " + Headline, true, TextOverflow.Ellipsis, 1)]
    public void PreferredSizeHoldsTheWholeText(string text, bool wrap, TextOverflow mode, int lines)
    {
        var (f, t) = Make(100, 100);
        using var _ = f;
        t.Text = text;
        t.Wrap = wrap;
        t.Overflow = mode;
        // The width is set before the height is asked for, because the preferred height depends on
        // how the text wraps at the label's current width. At the starting width of 100 the
        // wrapping cases would give more than one line.
        var size = new Vector2(t.PreferredWidth, 0);
        t.Rect!.SizeDelta = size;
        size.Y = t.PreferredHeight;
        t.Rect.SizeDelta = size;
        Assert.Equal(lines * 46f, size.Y, 2);
        t.Layout.Update(t, f.Ui.Fonts.MetricsFor(t)!, size.X, size.Y);
        Assert.Equal(lines, t.Layout.LineCount);
        for (var i = 0; i < lines; i++) Assert.False(t.Layout[i].Ellipsis, $"line {i} was cut");
        Assert.Equal(text.Replace('\n', '|'), Visible(t));
    }

    /// <summary>
    /// The label starts 10 high, less than one line, so the preferred height cannot come from the
    /// rectangle. Wrap is left at its default, which these line counts show to be on.
    /// </summary>
    [Theory]
    [InlineData(160, "Supercalifragilistic", 3)]
    [InlineData(200, Headline, 3)]
    [InlineData(320, Headline, 2)]
    public void PreferredHeightFollowsTheWrappedLines(float width, string text, int lines)
    {
        var (f, t) = Make(width, 10);
        using var _ = f;
        t.Text = text;
        Assert.Equal(lines * 46f, t.PreferredHeight, 2);
        t.Layout.Update(t, f.Ui.Fonts.MetricsFor(t)!, width, 10_000);
        Assert.Equal(lines, t.Layout.LineCount);
        // Only the width changes here, so a height remembered for the old width would be wrong: it
        // must drop to one line, 46.
        t.Rect!.SizeDelta = new Vector2(10_000, 10);
        Assert.Equal(46f, t.PreferredHeight, 2);
    }

    // Frames that change nothing lay nothing out again and allocate nothing, also when a size fitter asks for
    // the preferred size every frame and the text is set anew to an equal string.
    [Fact]
    public void AnUnchangedLabelIsNotMeasuredAgain()
    {
        var (f, t) = Make(200, 60);
        using var _ = f;
        t.Text = Headline;
        t.Wrap = false;
        t.Overflow = TextOverflow.Ellipsis;
        var fitter = t.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var metrics = f.Ui.Fonts.MetricsFor(t)!;
        // Equal content in a different object: the loop swaps the two, so a comparison by
        // reference alone would see a new text each time.
        var same = new string(Headline.AsSpan());
        // These frames and the Update after them do the first-time work before counting starts.
        // They also let the fitter bring the height from 60 to one line, 46, which is the height
        // passed to Update from here on.
        f.Step(3);
        t.Layout.Update(t, metrics, 200, 46);
        var builds = t.Layout.BuildCount;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            t.Text = i % 2 == 0 ? same : Headline;
            f.Step();
            t.Layout.Update(t, metrics, 200, 46);
        }
        // The bytes are counted before the other checks, since Visible builds strings.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(builds, t.Layout.BuildCount);
        Assert.Equal("Teacup T…", Visible(t));
        // A real change must cost exactly one build, which also shows that the counter still
        // counts.
        t.Text = "Teacup";
        t.Layout.Update(t, metrics, 200, 46);
        Assert.Equal(builds + 1, t.Layout.BuildCount);
        Assert.Equal("Teacup", Visible(t));
    }

    // The renderer asks for a named font's metrics every frame it draws the label.
    [Fact]
    public void ANamedFontIsLookedUpWithoutAllocating()
    {
        var (f, t) = Make(200, 60);
        using var _ = f;
        // The first call may allocate while it gets the font ready, so it stays outside the count.
        // The loop then asks for that very object each time.
        var first = f.Ui.Fonts.MetricsFor(t);
        Assert.NotNull(first);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) Assert.Same(first, f.Ui.Fonts.MetricsFor(t));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
