/*
 * Builds the whole dashboard as a single HTML string from one DashboardData snapshot, without
 * touching the store or the request. Render writes the fixed head and styles, then asks Funnel,
 * AdShows and Installs for one fragment each and wraps it in a section. The two chart methods
 * scale their bars to the largest count among their rows and return a short notice when there are
 * no rows. Their bar rectangles carry the class "bar", which the closing script looks for when it
 * counts what the browser laid out.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Strokeguard.Backend.Events;

namespace Strokeguard.Backend;

/// <summary>
/// Renders the dashboard as one HTML page with inline SVG charts. Every text that came from a client (placements,
/// ad types) is HTML-encoded: the page must never run what a client sent.
/// </summary>
public static class DashboardPage
{
    private const int ChartHeight = 240;
    private const int Top = 20;
    private const int Left = 48;
    /// <summary>
    /// Horizontal slot of one bar; the rectangle is drawn one unit narrower, which leaves a gap
    /// between neighbours.
    /// </summary>
    private const int BarWidth = 9;
    /// <summary>
    /// Distance from one level to the next. Three bars take 3 × 9 = 27 of the 36 and the other 9
    /// separate the groups, so a further series would need a wider group.
    /// </summary>
    private const int GroupWidth = 36;
    private const int RowHeight = 26;
    private const int MinChartWidth = 420;

    /// <summary>
    /// The order must match the values array in Funnel, which is read with the same index.
    /// </summary>
    private static readonly (string Class, string Label, string Colour)[] Series =
    [
        ("started", "started", "#4f7cac"),
        ("completed", "completed", "#5aa469"),
        ("failed", "failed", "#d1603d"),
    ];

    /// <summary>The whole page.</summary>
    public static string Render(DashboardData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var html = new StringBuilder();
        html.Append("""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><title>Strokeguard · dashboard</title>
            <style>
            body{font-family:"WenQuanYi Micro Hei",system-ui,sans-serif;margin:24px;color:#1f2530;background:#f6f7f9}
            section{background:#fff;border-radius:8px;padding:16px 20px;margin-bottom:20px;box-shadow:0 1px 3px #0002;overflow-x:auto}
            h1{font-size:22px}h2{font-size:16px;margin:0 0 12px}
            svg text{font-size:11px;fill:#333}svg text.rate{fill:#5aa469;font-size:10px}.axis{stroke:#999}.grid{stroke:#eee}
            table{border-collapse:collapse}td,th{padding:4px 12px;text-align:right;border-bottom:1px solid #eee}th{text-align:left}
            .empty{color:#888}
            </style></head><body>
            <h1>Strokeguard</h1>
            """);
        html.Append("<section><h2>Level funnel</h2>").Append(Funnel(data.Funnel)).Append("</section>");
        html.Append("<section><h2>Ad shows per placement</h2>").Append(AdShows(data.AdShows)).Append("</section>");
        html.Append("<section><h2>Installs</h2>").Append(Installs(data.Tracking)).Append("</section>");
        // The time is printed without conversion, so At must already be in UTC for the label to
        // hold; MapDashboard passes GetUtcNow. The script below fills the empty span, and a bar
        // for a count of zero has no height and is left out of its number.
        html.Append(CultureInfo.InvariantCulture, $"<p class=\"empty\">as of {data.At:yyyy-MM-dd HH:mm:ss} UTC · <span id=\"rendered\"></span></p>");
        // the browser reports how many bars it laid out: a check that the charts really draw
        html.Append("""
            <script>
            const drawn = [...document.querySelectorAll('svg .bar')].filter(b => { const r = b.getBBox(); return r.width > 0 && r.height > 0; }).length;
            document.getElementById('rendered').textContent = drawn + ' bars drawn';
            </script>
            </body></html>
            """);
        return html.ToString();
    }

    /// <summary>
    /// Places levels by their position in the list, not by level number: levels 1, 2 and 5 stand
    /// side by side with no gap for 3 and 4.
    /// </summary>
    private static string Funnel(IReadOnlyList<FunnelRow> rows)
    {
        if (rows.Count == 0)
        {
            return "<p class=\"empty\">No level played yet.</p>";
        }
        // whole-number ticks: the scale's top is four equal steps
        long step = Math.Max(1, (long)Math.Ceiling(rows.Max(r => Math.Max(r.Started, Math.Max(r.Completed, r.Failed))) / 4.0));
        // With a largest count of 10, step is 2.5 rounded up to 3 and the top is 12, giving ticks
        // 0, 3, 6, 9 and 12. Rows holding only zeros still give a top of 4, so the bar height
        // below does not divide by zero.
        long max = step * 4;
        // Nine levels need 48 + 324 + 20 = 392 and get the minimum of 420; from ten on the chart
        // widens with the list and the section scrolls sideways.
        int width = Math.Max(MinChartWidth, Left + (rows.Count * GroupWidth) + 20);
        int height = Top + ChartHeight + 64;
        var svg = new StringBuilder();
        // SVG coordinates need a point as decimal mark, hence the invariant culture; a server
        // culture that writes a comma would break the drawing.
        svg.Append(CultureInfo.InvariantCulture, $"<svg id=\"funnel\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{width}\" height=\"{height}\" viewBox=\"0 0 {width} {height}\">");
        for (int i = 0; i <= 4; i++)
        {
            // SVG's y grows downwards, so tick 0 sits at 20 + 240 = 260 and tick 4 at 20.
            double y = Top + ChartHeight - (ChartHeight * i / 4.0);
            svg.Append(CultureInfo.InvariantCulture, $"<line class=\"grid\" x1=\"{Left}\" x2=\"{width - 10}\" y1=\"{y:0.#}\" y2=\"{y:0.#}\"/>");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{Left - 6}\" y=\"{y + 4:0.#}\" text-anchor=\"end\">{step * i}</text>");
        }
        for (int i = 0; i < rows.Count; i++)
        {
            FunnelRow r = rows[i];
            int x = Left + (i * GroupWidth) + 4;
            svg.Append(CultureInfo.InvariantCulture,
                $"<g class=\"level\" data-level=\"{r.Level}\" data-started=\"{r.Started}\" data-completed=\"{r.Completed}\" data-failed=\"{r.Failed}\">");
            long[] values = [r.Started, r.Completed, r.Failed];
            for (int s = 0; s < Series.Length; s++)
            {
                // A count of 10 under a top of 12 gives 240 × 10 / 12 = 200; the rectangle then
                // starts at y = 60, so its foot rests on the axis at 260.
                double h = ChartHeight * values[s] / (double)max;
                svg.Append(CultureInfo.InvariantCulture,
                    $"<rect class=\"bar {Series[s].Class}\" x=\"{x + (s * BarWidth)}\" y=\"{Top + ChartHeight - h:0.##}\" width=\"{BarWidth - 1}\" height=\"{h:0.##}\" fill=\"{Series[s].Colour}\"><title>level {r.Level} {Series[s].Label}: {values[s]}</title></rect>");
            }
            // The three bars span 9 + 9 + 8 = 26 units, so x + 13 is the middle of the group.
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + 13}\" y=\"{Top + ChartHeight + 16}\" text-anchor=\"middle\">{r.Level}</text>");
            // A level may have wins or failures stored but no start; it then gets no rate, which
            // would divide by zero.
            if (r.Started > 0)
            {
                // the share of starts that ended in a win, under the level number
                svg.Append(CultureInfo.InvariantCulture,
                    $"<text class=\"rate\" x=\"{x + 13}\" y=\"{Top + ChartHeight + 30}\" text-anchor=\"middle\">{100.0 * r.Completed / r.Started:0}%</text>");
            }
            svg.Append("</g>");
        }
        svg.Append(CultureInfo.InvariantCulture, $"<line class=\"axis\" x1=\"{Left}\" x2=\"{width - 10}\" y1=\"{Top + ChartHeight}\" y2=\"{Top + ChartHeight}\"/>");
        for (int s = 0; s < Series.Length; s++)
        {
            int lx = Left + (s * 110);
            svg.Append(CultureInfo.InvariantCulture,
                $"<rect x=\"{lx}\" y=\"{height - 16}\" width=\"10\" height=\"10\" fill=\"{Series[s].Colour}\"/><text x=\"{lx + 14}\" y=\"{height - 7}\">{Series[s].Label}</text>");
        }
        return svg.Append("</svg>").ToString();
    }

    /// <summary>
    /// The width is fixed at 220 + 360 + 60 = 640; only the height grows, by 26 for each row.
    /// </summary>
    private static string AdShows(IReadOnlyList<AdShowRow> rows)
    {
        if (rows.Count == 0)
        {
            return "<p class=\"empty\">No ad shown yet.</p>";
        }
        // The floor of 1 keeps the division below defined if no row has a show.
        long max = Math.Max(1, rows.Max(r => r.Shows));
        const int labelWidth = 220;
        const int barSpace = 360;
        int height = (rows.Count * RowHeight) + 10;
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"<svg id=\"ads\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{labelWidth + barSpace + 60}\" height=\"{height}\">");
        for (int i = 0; i < rows.Count; i++)
        {
            AdShowRow r = rows[i];
            int y = 5 + (i * RowHeight);
            // With 5 shows against a largest of 20 the bar is 360 × 5 / 20 = 90 long, and its
            // count is written at 220 + 90 + 6 = 316.
            double w = barSpace * r.Shows / (double)max;
            // HtmlEncode replaces double quotes too, which matters because the same strings go
            // into quoted data attributes as well as the label.
            string type = WebUtility.HtmlEncode(r.AdType);
            string placement = WebUtility.HtmlEncode(r.Placement);
            svg.Append(CultureInfo.InvariantCulture, $"<g class=\"placement\" data-type=\"{type}\" data-placement=\"{placement}\" data-shows=\"{r.Shows}\">");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{labelWidth - 8}\" y=\"{y + 15}\" text-anchor=\"end\">{type} · {placement}</text>");
            svg.Append(CultureInfo.InvariantCulture, $"<rect class=\"bar\" x=\"{labelWidth}\" y=\"{y}\" width=\"{w:0.##}\" height=\"{RowHeight - 6}\" fill=\"#8a6fb3\"/>");
            svg.Append(CultureInfo.InvariantCulture, $"<text x=\"{labelWidth + w + 6:0.##}\" y=\"{y + 15}\">{r.Shows}</text></g>");
        }
        return svg.Append("</svg>").ToString();
    }

    private static string Installs(IReadOnlyList<TrackingCount> counts)
    {
        // The store returns no row for a code that was never reported, so a missing entry shows as
        // 0.
        long Of(int code) => counts.FirstOrDefault(c => c.EventType == code)?.Installs ?? 0;
        return string.Create(CultureInfo.InvariantCulture, $"""
            <table id="installs"><tr><th>activations</th><td>{Of(0)}</td></tr><tr><th>back on day 1</th><td>{Of(6)}</td></tr><tr><th>custom ad event</th><td>{Of(25)}</td></tr></table>
            """);
    }
}
