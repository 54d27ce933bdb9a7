/*
 * Builds the whole page as one HTML string from a DashboardData that is already loaded and capped;
 * nothing here reads the database. Render appends the sections from top to bottom to one
 * StringBuilder, and the helpers and SvgBarChart append to that same builder, so the order of
 * calls is the order on the page. Daily charts share one list of formatted days, and each series
 * needs one value per day in that order. Names and levels written into the tables pass through
 * Encode.
 */
using System.Globalization;
using System.Net;
using MurmurManor.LiveOps.Events;

namespace MurmurManor.LiveOps.Dashboard;

/// <summary>The operator's page: installs, retention, the level funnel, ads and events per day, drawn on the server; no script.</summary>
internal static class DashboardPage
{
    private const int MaxSeries = 8;
    /// <summary>
    /// Used for the numbers so that the host's culture cannot change them, for example by writing
    /// 0.5 as 0,5.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Render(DashboardData d)
    {
        var html = new StringBuilder();
        html.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Murmur Manor live ops</title>
            <style>
            body{font-family:sans-serif;margin:16px;background:#1b1622;color:#eee}
            table{border-collapse:collapse;margin:8px 0}td,th{border:1px solid #555;padding:2px 8px;text-align:right}
            .key span{display:inline-block;width:10px;height:10px;margin:0 4px}
            .panel{display:inline-block;vertical-align:top;margin:0 24px 16px 0}
            .note{color:#aaa;font-size:90%}
            </style></head><body>
            <h1>Murmur Manor live ops</h1>
            """);
        AppendRangeForm(html, d);
        html.Append(Inv,
            $"<p id=\"totals\">{d.Batches} batches, {d.Events} events, {d.RevenueRecords} revenue records, {d.RevenueUsd:0.######} USD</p>\n");

        var days = d.Days.Select(UtcDay.Format).ToList();
        html.Append("<div class=\"panel\"><h2>Installs per day</h2>\n");
        // Installs holds one entry per day of Days, in the same order, so its values line up with
        // the categories without a lookup.
        new SvgBarChart("installs", "day")
            .Categories(days)
            .Series("new installs", d.Installs.Select(i => (double)i.New).ToList(), "new")
            .Series("daily active installs", d.Installs.Select(i => (double)i.Active).ToList(), "active")
            .AppendTo(html, Whole);
        html.Append("</div>\n<div class=\"panel\"><h2>Retention</h2>\n<p class=\"note\">share of the installs first seen that day with an event one and seven days later, %</p>\n");
        // The axis is fixed at 100, so bar heights can be compared between page loads. With 8 new
        // installs of which 2 came back the next day, the day 1 bar is 25.
        new SvgBarChart("retention", "day")
            .Categories(days)
            .Series("day 1", d.Installs.Select(i => Share(i.BackDay1, i.New)).ToList(), "d1")
            .Series("day 7", d.Installs.Select(i => Share(i.BackDay7, i.New)).ToList(), "d7")
            .AppendTo(html, Percent, fixedMax: 100);
        html.Append("</div>\n");

        html.Append("<h2>Levels</h2>\n");
        // The categories and the three series all walk d.Levels, which keeps each bar under its
        // own level. The table below shows the remaining level events as well.
        new SvgBarChart("chart", "level", "count")
            .Categories(d.Levels.Select(l => l.Level).ToList())
            .Series("start_level", d.Levels.Select(l => (double)l.Of("start_level")).ToList(), "start")
            .Series("win_level", d.Levels.Select(l => (double)l.Of("win_level")).ToList(), "win")
            .Series("fail_level", d.Levels.Select(l => (double)l.Of("fail_level")).ToList(), "fail")
            .AppendTo(html, Whole);
        AppendLevelTable(html, d);

        html.Append("<h2>Ads per day</h2>\n");
        AppendAdPanel(html, "ad-format-impressions", "impressions per format", days, d.Ads, a => a.Format, a => a.Impressions, Whole);
        AppendAdPanel(html, "ad-format-revenue", "revenue per format, USD", days, d.Ads, a => a.Format, a => a.RevenueUsd, Dollars);
        AppendAdPanel(html, "ad-placement-impressions", "impressions per placement", days, d.Ads, a => a.Placement, a => a.Impressions, Whole);
        AppendAdPanel(html, "ad-placement-revenue", "revenue per placement, USD", days, d.Ads, a => a.Placement, a => a.RevenueUsd, Dollars);

        html.Append("<h2>Events per day</h2>\n");
        var names = new SvgBarChart("names-per-day", "day").Categories(days);
        // A name has counts only for days on which it occurred; the other days are filled with 0
        // to keep the series as long as the categories.
        foreach (var (name, perDay) in d.NamesPerDay)
        {
            names.Series(name, d.Days.Select(day => (double)perDay.GetValueOrDefault(day)).ToList());
        }
        names.AppendTo(html, Whole);

        html.Append("<h2>Other events</h2>\n<table id=\"other\"><tr><th>event</th><th>count</th></tr>\n");
        foreach (var (name, count) in d.OtherEvents)
        {
            html.Append(Inv, $"<tr><td>{Encode(name)}</td><td>{count}</td></tr>\n");
        }
        html.Append("</table>\n");
        if (d.OtherEventsNotShown > 0)
        {
            html.Append(Inv, $"<p class=\"note\" id=\"other-more\">{d.OtherEventsNotShown} more event names not shown</p>\n");
        }
        html.Append("</body></html>\n");
        return html.ToString();
    }

    private static void AppendRangeForm(StringBuilder html, DashboardData d)
    {
        // An open end of the range becomes an empty value, which leaves the date field blank.
        var from = d.Range.From is { } f ? UtcDay.Format(f) : "";
        var to = d.Range.To is { } t ? UtcDay.Format(t) : "";
        html.Append(Inv, $"""
            <form method="get" action="/"><label>from <input type="date" name="from" value="{from}"></label>
            <label>to <input type="date" name="to" value="{to}"></label> <button type="submit">show</button>
            <span class="note">UTC days; without dates, all history, and the daily panels show the last 30 days with events</span></form>

            """);
    }

    private static void AppendLevelTable(StringBuilder html, DashboardData d)
    {
        html.Append("<table id=\"levels\"><tr><th>level</th>");
        // Headings and cells both loop over LevelEvents, so adding a name there adds a full
        // column. The names are constants from the code and go out without encoding.
        foreach (var name in DashboardQueries.LevelEvents)
        {
            html.Append("<th>").Append(name).Append("</th>");
        }
        html.Append("</tr>\n");
        foreach (var level in d.Levels)
        {
            // Used both inside an attribute and as cell text; HtmlEncode also turns a double quote
            // into &quot;, so a level containing one cannot end data-level early.
            var l = Encode(level.Level);
            html.Append(Inv, $"<tr data-level=\"{l}\"><td>{l}</td>");
            foreach (var name in DashboardQueries.LevelEvents)
            {
                html.Append(Inv, $"<td>{level.Of(name)}</td>");
            }
            html.Append("</tr>\n");
        }
        html.Append("</table>\n");
        if (d.LevelsNotShown > 0)
        {
            html.Append(Inv, $"<p class=\"note\" id=\"levels-more\">{d.LevelsNotShown} more levels not shown</p>\n");
        }
    }

    /// <summary>One bar per day and format (or placement); past the largest few, the rest share one "other" series.</summary>
    private static void AppendAdPanel(StringBuilder html, string id, string title, IReadOnlyList<string> days, IReadOnlyList<DayAds> ads,
        Func<DayAds, string> key, Func<DayAds, double> value, Func<double, string> format)
    {
        // Ranked by impressions even when the panel shows revenue, so the two panels of a key pick
        // the same series in the same order. Ties go by name, which keeps the order stable between
        // loads.
        var ranked = ads.GroupBy(key).OrderByDescending(g => g.Sum(a => a.Impressions)).ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => g.Key).ToList();
        // One place is given up for "other" only when it is needed: 8 names are all shown, while 9
        // names give the top 7 plus "other" holding the last 2.
        var shown = ranked.Take(ranked.Count > MaxSeries ? MaxSeries - 1 : MaxSeries).ToHashSet();
        string SeriesOf(DayAds a) => shown.Contains(key(a)) ? key(a) : "other";
        var series = ranked.Where(shown.Contains).ToList();
        if (ranked.Count > shown.Count)
        {
            series.Add("other");
        }
        html.Append(Inv, $"<div class=\"panel\"><h3>{title}</h3>\n");
        var sums = new Dictionary<(string Day, string Series), double>();
        foreach (var a in ads)
        {
            var k = (UtcDay.Format(a.Day), SeriesOf(a));
            // Several rows can fall on one key, because a row is per format and placement. In the
            // format panel, banner with 3 impressions in one placement and 2 in another on the
            // same day adds up to 5.
            sums[k] = sums.GetValueOrDefault(k) + value(a);
        }
        var chart = new SvgBarChart(id, "day").Categories(days);
        foreach (var s in series)
        {
            // A day without rows for the series reads as 0, so the list is as long as days.
            chart.Series(s, days.Select(day => sums.GetValueOrDefault((day, s))).ToList());
        }
        chart.AppendTo(html, format);
        html.Append("</div>\n");
    }

    /// <summary>
    /// Returns a percentage. The zero test matters because 0 / 0 in doubles is NaN, which could not
    /// be drawn; a day without new installs shows 0 instead.
    /// </summary>
    private static double Share(long part, long whole) => whole == 0 ? 0 : 100.0 * part / whole;

    private static string Whole(double v) => v.ToString("0", Inv);

    private static string Percent(double v) => v.ToString("0.#", Inv);

    /// <summary>
    /// Up to six decimals with trailing zeros dropped, so small ad revenue stays visible: 0.00125
    /// stays 0.00125 and 2.0 becomes 2.
    /// </summary>
    private static string Dollars(double v) => v.ToString("0.######", Inv);

    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
