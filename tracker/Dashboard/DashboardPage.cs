/*
 * Builds the whole dashboard page as one string from data that has already been read. Render
 * writes the head, the heading and the game links, then calls one Write method per section, and
 * these append to the same Html instance, so their call order is the order on the page. Charts
 * come from BarChart and tables from Html.Table, which also supplies the sentence shown when a
 * section has no rows. Nothing here does any input or output.
 */
using System.Globalization;
using Tracker.Configuration;

namespace Tracker.Dashboard;

/// <summary>Renders the dashboard of one game as a self-contained HTML page (no scripts, no
/// external resources).</summary>
internal static class DashboardPage
{
    /// <summary>
    /// Written through Raw, because encoding would alter the CSS. The classes a, b and c colour the
    /// bars and are named in the series lists passed to BarChart; chart, axis, total and empty are
    /// likewise used by the markup, so a rename has to be made in both places.
    /// </summary>
    private const string Style = """
        body{font-family:system-ui,sans-serif;margin:24px;color:#1d2430;background:#f6f7f9}
        h1{font-size:22px;margin:0 0 4px} h2{font-size:17px;margin:28px 0 8px}
        nav a{margin-right:12px} .totals{display:flex;gap:12px;flex-wrap:wrap;margin:16px 0}
        .total{background:#fff;border:1px solid #d9dde3;border-radius:6px;padding:10px 14px;min-width:110px}
        .total b{display:block;font-size:20px} table{border-collapse:collapse;background:#fff;font-size:13px}
        th,td{border:1px solid #d9dde3;padding:4px 8px;text-align:left} th{background:#eef0f3}
        .empty{color:#6b7380;font-style:italic} .chart{background:#fff;border:1px solid #d9dde3;border-radius:6px;display:block;margin-bottom:8px}
        .chart .axis{stroke:#9aa1ab} .chart text{font-size:11px;fill:#3b4350}
        .a{fill:#7aa6d8} .b{fill:#2f6fb3} .c{fill:#5aa469}
        """;

    public static string Render(GameEntry game, IEnumerable<GameEntry> games, DashboardData data)
    {
        var html = new Html();
        html.Raw("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Tracker dashboard</title><style>")
            .Raw(Style).Raw("</style></head><body>");
        // The name is appended only when there is one, since TrackerGame.Name defaults to an empty
        // string. Element encodes the finished text, so a name containing "<" shows up as text.
        html.Element("h1", $"Tracker dashboard: game {game.Id}{(game.Game.Name.Length > 0 ? " - " + game.Game.Name : "")}");
        html.Raw("<nav>");
        // Each link holds only a query string, so it stays on the current path whatever prefix the
        // tracker is mounted under. The id is a number and may go through Raw; the name comes from
        // configuration and goes through Text.
        foreach (var other in games)
            html.Raw($"<a href=\"?game={other.Id}\">").Text(other.Game.Name.Length > 0 ? other.Game.Name : $"game {other.Id}").Raw("</a>");
        html.Raw("</nav>");

        WriteTotals(html, data.Totals);
        WriteFunnel(html, data.Funnel);
        WritePlayers(html, data.RecentPlayers);
        WriteSessions(html, data.RecentSessions);
        WritePerformance(html, data.QualityCounts, data.RecentPerformance);
        WritePayments(html, data.RecentPayments);
        return html.Raw("</body></html>").ToString();
    }

    private static void WriteTotals(Html html, DashboardTotals t)
    {
        html.Raw("<div class=\"totals\">");
        // Values are formatted to text first, so that counts and the play time, which needs units,
        // can share one loop.
        foreach (var (label, value) in new[]
                 {
                     ("players", Html.Count(t.Players)), ("sessions", Html.Count(t.Sessions)),
                     ("play time", Duration(t.PlaySeconds)), ("ad impressions", Html.Count(t.AdImpressions)),
                     ("payments", Html.Count(t.Payments)),
                 })
            html.Raw("<div class=\"total\">").Element("b", value).Text(label).Raw("</div>");
        html.Raw("</div>");
    }

    private static void WriteFunnel(Html html, IReadOnlyList<FunnelStep> funnel)
    {
        html.Raw("<section id=\"funnel\">").Element("h2", "Progress funnel");
        // The chart is left out when there are no steps, as it would show bare axes; the table
        // below then prints its empty message instead.
        if (funnel.Count > 0)
            BarChart.Write(html, "Players who reached and completed each step",
                [("reached", "a"), ("completed", "b")],
                funnel.Select(s => (s.Name, new double[] { s.Reached, s.Completed })).ToList());
        // Completion divides by the players who reached the step: 2 of 3 gives "67 %". The factor
        // 100.0 forces floating-point division, and the cell stays blank when nobody reached the
        // step. The average is likewise blank without attempts, so that a missing figure is not
        // read as 0.0 s.
        html.Table(["step", "reached", "completed", "completion", "attempts", "average duration"],
            funnel.Select(s => new[]
            {
                s.Name, Html.Count(s.Reached), Html.Count(s.Completed),
                s.Reached > 0 ? (100.0 * s.Completed / s.Reached).ToString("0", CultureInfo.InvariantCulture) + " %" : "",
                Html.Count(s.Attempts), s.Attempts > 0 ? s.AverageSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s" : "",
            }), "No progress reported yet.");
        html.Raw("</section>");
    }

    private static void WritePlayers(Html html, IReadOnlyList<PlayerRow> players)
    {
        html.Raw("<section id=\"players\">").Element("h2", "Recent players");
        // Device, system, language and version are cell texts that Table encodes. Each row array
        // must follow the order of the headers, because Table pairs them by position only and does
        // not check their number.
        html.Table(["player", "device", "system", "language", "version", "starts", "first seen", "last seen"],
            players.Select(p => new[]
            {
                Html.Count(p.Id), p.DeviceModel, p.DeviceOs, p.Lang, p.ClientVersion, Html.Count(p.Initializations),
                Html.Time(p.CreatedAt), Html.Time(p.LastSeenAt),
            }), "No players yet.");
        html.Raw("</section>");
    }

    private static void WriteSessions(Html html, IReadOnlyList<SessionRow> sessions)
    {
        html.Raw("<section id=\"sessions\">").Element("h2", "Recent sessions");
        // Play time goes through Duration and so is taken as seconds, while the time of receipt
        // goes through Html.Time and is taken as Unix milliseconds.
        html.Table(["player", "kind", "play time", "ad impressions", "received", "confirmed"],
            sessions.Select(s => new[]
            {
                Html.Count(s.PlayerId), s.Kind, Duration(s.Duration), Html.Count(s.AdImpressions), Html.Time(s.ReceivedAt),
                s.Confirmed ? "yes" : "no",
            }), "No sessions reported yet.");
        html.Raw("</section>");
    }

    private static void WritePerformance(Html html, IReadOnlyList<QualityCount> counts, IReadOnlyList<PerformanceRow> recent)
    {
        html.Raw("<section id=\"performance\">").Element("h2", "Performance reports");
        // One series, so each quality setting gets a single bar, with the setting itself as the
        // label below it.
        if (counts.Count > 0)
            BarChart.Write(html, "Reports per final quality setting", [("reports", "c")],
                counts.Select(q => (Html.Count(q.QualitySetting), new double[] { q.Reports })).ToList());
        html.Table(["quality setting", "reports", "average final fps"],
            counts.Select(q => new[] { Html.Count(q.QualitySetting), Html.Count(q.Reports), q.AverageFinalFps.ToString("0.0", CultureInfo.InvariantCulture) }),
            "No performance reports yet.");
        // The second table appears only when there are rows. The counts table above already prints
        // the message for the empty case, which is why the empty text passed here is blank and
        // never shown.
        if (recent.Count > 0)
            html.Table(["device", "system", "quality setting", "initial fps", "final fps", "received"],
                recent.Select(p => new[]
                {
                    p.DeviceModel, p.DeviceOs, Html.Count(p.QualitySetting), Html.Count(p.InitialFps), Html.Count(p.FinalFps), Html.Time(p.ReceivedAt),
                }), "");
        html.Raw("</section>");
    }

    private static void WritePayments(Html html, IReadOnlyList<PaymentRow> payments)
    {
        html.Raw("<section id=\"payments\">").Element("h2", "Recent payments");
        // A receipt longer than 40 characters is cut to its first 40 plus an ellipsis, so that a
        // long one does not stretch the table; one of exactly 40 is shown whole.
        html.Table(["payment", "player", "price", "currency", "subscription", "user initiated", "receipt", "received"],
            payments.Select(p => new[]
            {
                Html.Count(p.Id), Html.Count(p.PlayerId), p.Price, p.Currency, p.IsSubscription ? "yes" : "no",
                p.UserInitiated ? "yes" : "no", p.Receipt.Length > 40 ? p.Receipt[..40] + "…" : p.Receipt, Html.Time(p.ReceivedAt),
            }), "No payments yet.");
        html.Raw("</section>");
    }

    /// <summary>
    /// Shows the two largest fitting units and drops the rest through integer division: 3725
    /// becomes "1 h 2 min", 125 becomes "2 min 5 s" and 59 stays "59 s".
    /// </summary>
    private static string Duration(long seconds) =>
        seconds >= 3600
            ? $"{seconds / 3600} h {seconds % 3600 / 60} min"
            : seconds >= 60 ? $"{seconds / 60} min {seconds % 60} s" : $"{seconds} s";
}
