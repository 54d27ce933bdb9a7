/*
 * Checks a label's measuring, line cutting, font shrinking and change detection, plus what happens
 * when a font or sprite is missing. The first class sets text as strings; the second mixes strings
 * with characters, where the label has to notice whether the content really changed. Most labels
 * name no font and so depend on the fixture's fallback font; expected values are therefore ratios,
 * line counts or multiples of the line height, not glyph widths. The tests call Layout.Update
 * themselves and add f.Step where drawn frames matter.
 */
using MurmurManor.Engine.Core;
using System.Numerics;
using MurmurManor.Engine.UI;

namespace MurmurManor.Engine.Tests.UI;

public class TextLabelTests
{
    [Fact]
    public void PreferredSizeUsesTheFontsMetricsAndScalesWithSize()
    {
        using var f = new UiFixture();
        var t = UiFixture.Rect(f.Canvas, "T", Vector2.Zero, new Vector2(2000, 100)).AddComponent<TextLabel>();
        t.Text = "iiii";
        var narrow = t.PreferredWidth;
        t.Text = "WWWW";
        var wide = t.PreferredWidth;
        Assert.True(wide > narrow * 2, $"proportional font: W {wide} vs i {narrow}");
        // A new label has size 40, so 80 should double the width measured above.
        t.FontSize = 80;
        Assert.Equal(wide * 2, t.PreferredWidth, 1);
        t.Text = "one\ntwo\nthree";
        // A line is 1.15 times the font size high: 3 × 92 = 276. The spacing of 1.5 below
        // multiplies each line, the last one too, giving 414.
        Assert.Equal(3 * 80 * 1.15f, t.PreferredHeight, 2);
        t.LineSpacing = 1.5f;
        Assert.Equal(3 * 80 * 1.15f * 1.5f, t.PreferredHeight, 2);
    }

    [Theory]
    [InlineData(TextOverflow.Overflow, 4, false)]
    [InlineData(TextOverflow.Truncate, 2, false)]
    [InlineData(TextOverflow.Ellipsis, 2, true)]
    public void OverflowModesKeepOrCutLines(TextOverflow overflow, int lines, bool ellipsis)
    {
        // Lines are 46 high at the default size, so two (92) fit in 100 and a third (138) does
        // not. Overflow keeps all four, yet its lines too stay within 300, because the text wraps;
        // only the height is exceeded.
        using var f = new UiFixture();
        var t = UiFixture.Rect(f.Canvas, "T", Vector2.Zero, new Vector2(300, 100)).AddComponent<TextLabel>();
        t.Text = "alpha beta gamma delta epsilon zeta eta theta iota kappa";
        t.Overflow = overflow;
        var metrics = f.Ui.Fonts.MetricsFor(t)!;
        t.Layout.Update(t, metrics, 300, 100);
        Assert.Equal(lines, t.Layout.LineCount);
        Assert.Equal(ellipsis, t.Layout[t.Layout.LineCount - 1].Ellipsis);
        for (var i = 0; i < t.Layout.LineCount; i++) Assert.True(t.Layout[i].Width <= 300.01f, $"line {i} fits");
    }

    [Fact]
    public void BestFitShrinksUntilTheTextFits()
    {
        // At size 60 a line is 69 high and a second would reach 138, so the text has to shrink
        // before its wrapped lines fit in 100. The test fixes the limits but leaves the chosen
        // size open.
        using var f = new UiFixture();
        var t = UiFixture.Rect(f.Canvas, "T", Vector2.Zero, new Vector2(300, 100)).AddComponent<TextLabel>();
        t.Text = "a long sentence that cannot fit at the authored size";
        t.FontSize = 60;
        t.BestFit = true;
        t.Layout.Update(t, f.Ui.Fonts.MetricsFor(t)!, 300, 100);
        Assert.True(t.Layout.FontSize < 60);
        Assert.True(t.Layout.LineCount * t.Layout.LineHeight <= 100.01f);
    }

    [Fact]
    public void MissingFontLogsOnceAndMeasuresNothing()
    {
        using var f = new UiFixture();
        var t = UiFixture.Rect(f.Canvas, "T", Vector2.Zero, new Vector2(300, 100)).AddComponent<TextLabel>();
        // The fallback has to be missing too, or the label could be measured with it. It is
        // replaced before the label first asks for metrics.
        f.World.Settings.Set("ui.font_fallback", "/nonexistent.ttf");
        t.Font = "nope.ttf";
        t.Text = "x";
        // Asked twice and then stepped for three frames: each is a chance to log again, while
        // exactly one matching error is allowed.
        Assert.Equal(0, t.PreferredWidth);
        Assert.Equal(0, t.PreferredWidth);
        f.Step(3);
        Assert.Single(f.Errors, e => e.Contains("nope.ttf"));
    }

    [Fact]
    public void MissingSpriteLogsOnceAndTheFrameGoesOn()
    {
        using var f = new UiFixture();
        var img = UiFixture.ImageRect(f.Canvas, "I", Vector2.Zero, new Vector2(100, 100)).GetComponent<Image>()!;
        img.Sprite = "images/none.png";
        // With no image to take a size from, the rectangle must keep its 100 × 100, and the second
        // call must not log again.
        img.SetNativeSize();
        img.SetNativeSize();
        f.Step(2);
        Assert.Single(f.Errors, e => e.Contains("images/none.png"));
        Assert.Equal(new Vector2(100, 100), img.Rect!.Size);
    }
}

/// <summary>Text set from characters: what a ticking counter uses so that it allocates nothing.</summary>
public class TextLabelCharacterTests
{
    // Each step sets the text by string ("s:") or by characters ("c:"); the layout must be redone only when the content changed.
    [Theory]
    [InlineData("c:00:09|c:00:10|c:00:10|s:00:10|s:00:11|c:00:11|c:1:00:00", "00:09|00:10|00:10|00:10|00:11|00:11|1:00:00", "1|2|2|2|3|3|4")]
    [InlineData("s:abc|c:|s:|c:x", "abc|||x", "1|2|2|3")]
    public void The_layout_and_the_text_follow_the_content_however_it_was_set(string steps, string texts, string builds)
    {
        // The label t is set by either route while same only gets strings, so comparing their
        // preferred widths catches a width left over from older content.
        using var f = new UiFixture();
        var t = UiFixture.Rect(f.Canvas, "T", Vector2.Zero, new Vector2(2000, 100)).AddComponent<TextLabel>();
        var same = UiFixture.Rect(f.Canvas, "S", Vector2.Zero, new Vector2(2000, 100)).AddComponent<TextLabel>();
        var metrics = f.Ui.Fonts.MetricsFor(t)!;
        var expectedTexts = texts.Split('|');
        var expectedBuilds = builds.Split('|').Select(int.Parse).ToArray();
        var all = steps.Split('|');
        for (var i = 0; i < all.Length; i++)
        {
            // Only the two-character prefix is cut off, since values hold colons of their own:
            // "c:00:09" gives "00:09", and "c:" gives an empty text.
            var value = all[i][2..];
            if (all[i][0] == 'c') t.SetText(value.ToCharArray());
            else t.Text = value;
            t.Layout.Update(t, metrics, 2000, 100);
            Assert.Equal(expectedTexts[i], t.Text);
            // Going from "c:00:10" to "s:00:10" must leave the count at 2: same content, other
            // route. Reading Text and PreferredWidth in one step must not raise the count in the
            // next one either.
            Assert.Equal(expectedBuilds[i], t.Layout.BuildCount);
            same.Text = expectedTexts[i];
            Assert.Equal(same.PreferredWidth, t.PreferredWidth);
        }
    }

    [Fact]
    public void A_copy_keeps_its_own_text_and_lines()
    {
        using var f = new UiFixture();
        var original = UiFixture.Rect(f.Canvas, "T", Vector2.Zero, new Vector2(2000, 100)).AddComponent<TextLabel>();
        original.SetText("00:09");
        var copy = SceneObject.Instantiate(original.SceneObject, f.Canvas.Transform).GetComponent<TextLabel>()!;
        var metrics = f.Ui.Fonts.MetricsFor(original)!;
        // One change each: both labels now stand at the same number of changes, with texts of different lengths.
        original.SetText("00:10");
        copy.SetText("1:23:45");
        // Both layouts are updated before either is read, so a buffer or layout shared by the two
        // labels would show up as one label's content in the other.
        copy.Layout.Update(copy, metrics, 2000, 100);
        original.Layout.Update(original, metrics, 2000, 100);
        Assert.Equal(("00:10", 5), (original.Text, original.Layout[0].End));
        Assert.Equal(("1:23:45", 7), (copy.Text, copy.Layout[0].End));
        f.Step(2); // both drawn
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_counter_set_from_characters_allocates_nothing_while_its_text_is_not_read()
    {
        using var f = new UiFixture();
        var t = UiFixture.Rect(f.Canvas, "T", Vector2.Zero, new Vector2(2000, 100)).AddComponent<TextLabel>();
        var metrics = f.Ui.Fonts.MetricsFor(t)!;
        var chars = new char[5];
        // Writes n as the last two digits, 37 giving "00:37"; n must be 0 to 99. One array is
        // reused so that the helper itself allocates nothing.
        void Show(int n)
        {
            "00:00".CopyTo(chars);
            chars[3] = (char)('0' + n / 10);
            chars[4] = (char)('0' + n % 10);
            t.SetText(chars);
            t.Layout.Update(t, metrics, 2000, 100);
            _ = t.PreferredWidth;
        }
        // A first call gets one-time allocations out of the way before counting starts.
        Show(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 1; n < 60; n++) Show(n);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Text is read only after the count, because the promise of no allocation holds just while
        // nobody reads it.
        Assert.Equal("00:59", t.Text);
    }
}
