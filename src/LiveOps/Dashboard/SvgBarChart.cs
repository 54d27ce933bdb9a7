/*
 * Collects categories and value series through chained calls, then writes a colour key and an SVG
 * element into a StringBuilder. Categories and Series only store references; scaling, layout and
 * encoding happen in AppendTo, so both must be called before it. Series and categories are matched
 * by index, and a series' position also decides its colour and its place within each group.
 */
using System.Globalization;
using System.Net;

namespace MurmurManor.LiveOps.Dashboard;

/// <summary>
/// A grouped bar chart drawn as inline SVG: one group per category along the bottom, one bar per series.
/// Every bar carries its category and value as attributes and a title, so the numbers can be read back.
/// </summary>
internal sealed class SvgBarChart(string id, string categoryAttribute = "x", string valueAttribute = "value")
{
    private const int Height = 140;
    private const int BarWidth = 10;
    private const int GroupGap = 8;
    private const int Left = 44;

    /// <summary>
    /// Colours are taken in series order and repeat from the start after the eighth, so a ninth
    /// series looks like the first.
    /// </summary>
    private static readonly string[] Palette = ["#6fa8dc", "#93c47d", "#e06666", "#f6b26b", "#b4a7d6", "#76a5af", "#ffd966", "#c27ba0"];

    private readonly List<(string Name, string Class, IReadOnlyList<double> Values)> _series = [];
    private IReadOnlyList<string> _categories = [];

    /// <summary>
    /// Replaces any earlier categories, whereas Series adds to what is there.
    /// </summary>
    public SvgBarChart Categories(IReadOnlyList<string> categories)
    {
        _categories = categories;
        return this;
    }

    /// <summary>Adds a series; <paramref name="cssClass"/> names a fixed one (the bar's class), null leaves it unnamed.</summary>
    public SvgBarChart Series(string name, IReadOnlyList<double> values, string? cssClass = null)
    {
        _series.Add((name, cssClass ?? "", values));
        return this;
    }

    /// <summary>
    /// The format callback returns finished text, so the invariant culture used below does not
    /// reach its numbers; the callback chooses its own.
    /// </summary>
    public void AppendTo(StringBuilder html, Func<double, string> format, double? fixedMax = null)
    {
        var inv = CultureInfo.InvariantCulture;
        html.Append("<p class=\"key\">");
        for (var s = 0; s < _series.Count; s++)
        {
            html.Append(inv, $"<span style=\"background:{Colour(s)}\"></span>{Encode(_series[s].Name)} ");
        }
        html.Append("</p>\n");
        var largest = _series.SelectMany(s => s.Values).DefaultIfEmpty(0).Max();
        // All-zero or empty data gets a scale of 1, which avoids dividing zero by zero. A fixedMax
        // replaces the data's own maximum.
        var max = fixedMax ?? (largest > 0 ? largest : 1);
        // Two series give 2 * 10 + 8 = 28 pixels per group; with none, a group still keeps one
        // bar's width for its label.
        var groupWidth = Math.Max(1, _series.Count) * BarWidth + GroupGap;
        var width = Math.Max(240, Left + _categories.Count * groupWidth + 8);
        html.Append(inv, $"<svg id=\"{id}\" class=\"chart\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{Height + 34}\">\n");
        html.Append(inv, $"<text x=\"{Left - 4}\" y=\"10\" font-size=\"10\" fill=\"#ccc\" text-anchor=\"end\">{Encode(format(max))}</text>");
        html.Append(inv, $"<text x=\"{Left - 4}\" y=\"{Height}\" font-size=\"10\" fill=\"#ccc\" text-anchor=\"end\">0</text>");
        html.Append(inv, $"<line x1=\"{Left}\" y1=\"{Height}\" x2=\"{width - 4}\" y2=\"{Height}\" stroke=\"#666\"/>\n");
        // Labels thin out when there are many groups, so they do not run into each other.
        var labelEvery = Math.Max(1, (int)Math.Ceiling(_categories.Count * 64.0 / Math.Max(1, width - Left)));
        for (var c = 0; c < _categories.Count; c++)
        {
            var x = Left + c * groupWidth;
            var category = Encode(_categories[c]);
            for (var s = 0; s < _series.Count; s++)
            {
                // A series shorter than the category list is drawn as zero for the missing tail.
                var value = c < _series[s].Values.Count ? _series[s].Values[c] : 0;
                // The tallest bar is 128 pixels, leaving 12 at the top. With a max of 200, a value
                // of 50 gives 0.25 * 128 = 32. Values beyond the scale are clamped in height only;
                // the attribute and title keep the real number.
                var h = (int)Math.Round(Math.Clamp(value / max, 0, 1) * (Height - 12));
                var cls = _series[s].Class.Length > 0 ? " " + _series[s].Class : "";
                html.Append(inv,
                    $"<rect class=\"bar{cls}\" data-{categoryAttribute}=\"{category}\" data-{valueAttribute}=\"{format(value)}\" data-series=\"{Encode(_series[s].Name)}\" x=\"{x + s * BarWidth}\" y=\"{Height - h}\" width=\"{BarWidth - 1}\" height=\"{h}\" fill=\"{Colour(s)}\"><title>{Encode(_series[s].Name)} {category}: {format(value)}</title></rect>\n");
            }
            if (c % labelEvery == 0)
            {
                // Centres the label under the bars, leaving out the trailing gap: for two series,
                // 28 / 2 - 4 = 10, the middle of 20 pixels.
                html.Append(inv,
                    $"<text x=\"{x + groupWidth / 2 - GroupGap / 2}\" y=\"{Height + 14}\" font-size=\"10\" fill=\"#ccc\" text-anchor=\"middle\">{category}</text>\n");
            }
        }
        html.Append("</svg>\n");
    }

    private static string Colour(int series) => Palette[series % Palette.Length];

    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
