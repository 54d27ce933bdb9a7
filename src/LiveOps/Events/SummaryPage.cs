/*
 * Turns an EventSummary into one complete HTML page: totals, a bar chart with a table of counts
 * per level, then a table of counts per event name. Render writes the parts in page order into one
 * StringBuilder, and AppendChart and AppendBar add the SVG to that same builder. Text taken from
 * events passes through Encode before it is appended, and numbers are formatted with the invariant
 * culture so the markup does not vary with the server's locale.
 */
using System.Globalization;
using System.Net;

namespace MurmurManor.LiveOps.Events;

/// <summary>The operator's page: counts per level as a table and as bars, server-drawn, no script.</summary>
internal static class SummaryPage
{
    /// <summary>
    /// The step from one bar to the next, in pixels; the bar itself is drawn 2 narrower to leave a
    /// gap.
    /// </summary>
    private const int BarWidth = 14;
    /// <summary>
    /// Height of the tallest bar; the SVG is 20 taller to make room for the level labels.
    /// </summary>
    private const int ChartHeight = 160;

    public static string Render(EventSummary s)
    {
        var html = new StringBuilder();
        html.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Murmur Manor live ops</title>
            <style>
            body{font-family:sans-serif;margin:16px;background:#1b1622;color:#eee}
            table{border-collapse:collapse;margin:8px 0}td,th{border:1px solid #555;padding:2px 8px;text-align:right}
            .start{fill:#6fa8dc}.win{fill:#93c47d}.key span{display:inline-block;width:10px;height:10px;margin:0 4px}
            </style></head><body>
            <h1>Murmur Manor live ops</h1>
            """);
        html.Append(CultureInfo.InvariantCulture,
            $"<p id=\"totals\">{s.Batches} batches, {s.Kinds.Values.Sum()} events, {s.RevenueRecords} revenue records, {s.RevenueUsd:0.######} USD</p>\n");

        html.Append("<h2>Levels</h2>\n");
        AppendChart(html, s.Levels);
        // The level events first, then every other event that carried a level (the rewarded helps, say).
        string[] first = ["start_level", "win_level", "fail_level"];
        // The three fixed columns appear even when no level has such events. With "win_level" and
        // "hint" counted, the columns are start_level, win_level, fail_level, hint.
        var columns = first.Concat(s.Levels.SelectMany(l => l.Counts.Keys).Distinct().Where(n => !first.Contains(n))
            .Order(StringComparer.Ordinal)).ToList();
        html.Append("<table id=\"levels\"><tr><th>level</th>");
        foreach (var name in columns)
        {
            html.Append("<th>").Append(Encode(name)).Append("</th>");
        }
        html.Append("</tr>\n");
        foreach (var level in s.Levels)
        {
            // Encoded once for both the attribute and the cell.
            var l = Encode(level.Level);
            html.Append(CultureInfo.InvariantCulture, $"<tr data-level=\"{l}\"><td>{l}</td>");
            foreach (var name in columns)
            {
                html.Append(CultureInfo.InvariantCulture, $"<td>{level.Of(name)}</td>");
            }
            html.Append("</tr>\n");
        }
        html.Append("</table>\n<h2>Events</h2>\n<table id=\"names\"><tr><th>event</th><th>count</th></tr>\n");
        // Equal counts fall back to ordinal name order, so the same data gives the same page.
        foreach (var (name, count) in s.Names.OrderByDescending(n => n.Value).ThenBy(n => n.Key, StringComparer.Ordinal))
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{Encode(name)}</td><td>{count}</td></tr>\n");
        }
        html.Append("</table>\n</body></html>\n");
        return html.ToString();
    }

    private static void AppendChart(StringBuilder html, IReadOnlyList<LevelCounts> levels)
    {
        // DefaultIfEmpty keeps Max from throwing when there are no levels, and the floor of 1
        // keeps AppendBar from dividing by zero when all counts are 0.
        var max = Math.Max(1, levels.Select(l => Math.Max(l.Of("start_level"), l.Of("win_level"))).DefaultIfEmpty(0).Max());
        // Each level takes 2 * 14 + 8 = 36 pixels plus a margin of 8: ten levels need 368, while
        // three need 116 and get the minimum of 200.
        var width = Math.Max(200, levels.Count * (BarWidth * 2 + 8) + 8);
        html.Append(CultureInfo.InvariantCulture,
            $"<p class=\"key\"><span style=\"background:#6fa8dc\"></span>start_level<span style=\"background:#93c47d\"></span>win_level</p>\n<svg id=\"chart\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{ChartHeight + 20}\">\n");
        for (var i = 0; i < levels.Count; i++)
        {
            var l = Encode(levels[i].Level);
            var x = 8 + i * (BarWidth * 2 + 8);
            AppendBar(html, "start", l, x, levels[i].Of("start_level"), max);
            AppendBar(html, "win", l, x + BarWidth, levels[i].Of("win_level"), max);
            html.Append(CultureInfo.InvariantCulture,
                $"<text x=\"{x + BarWidth}\" y=\"{ChartHeight + 15}\" font-size=\"10\" fill=\"#ccc\" text-anchor=\"middle\">{l}</text>\n");
        }
        html.Append("</svg>\n");
    }

    private static void AppendBar(StringBuilder html, string kind, string encodedLevel, int x, long count, long max)
    {
        // Multiplies before the integer division to keep precision: 3 of at most 4 gives 120. The
        // result rounds down, so 1 of 1000 gives a bar of height 0, with the count still in its
        // title.
        var h = (int)(count * ChartHeight / max);
        // SVG y runs downwards, so a bar starts at ChartHeight - h to stand on the baseline. The
        // level must arrive already encoded.
        html.Append(CultureInfo.InvariantCulture,
            $"<rect class=\"bar {kind}\" data-level=\"{encodedLevel}\" data-count=\"{count}\" x=\"{x}\" y=\"{ChartHeight - h}\" width=\"{BarWidth - 2}\" height=\"{h}\"><title>{kind}_level {encodedLevel}: {count}</title></rect>\n");
    }

    /// <summary>
    /// Escapes double quotes as well as angle brackets, so the result fits inside the quoted
    /// attributes above.
    /// </summary>
    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
