using Tracker.Storage;

namespace Tracker.Views;

/// <summary>Purchases per day and currency, paying players, revenue per daily active player;
/// restores (payments the player did not start, "userInitiated" 0) are counted apart.</summary>
internal sealed class RevenueView(MetricStore metrics, TrackerStore store) : IConsoleView
{
    public string Name => "revenue";
    public string Title => "Revenue";

    public async Task<ViewReport> ReadAsync(ViewQuery q, DateOnly today)
    {
        var payments = await metrics.PaymentsAsync(q.GameId, q.FromMilliseconds, q.ToMilliseconds);
        var active = (await store.ReadDaysAsync(q.GameId, ViewQuery.NumberOf(q.From), ViewQuery.NumberOf(q.To)))
            .ToDictionary(d => d.Day, d => d.ActivePlayers);

        var daily = payments.GroupBy(p => (Day: p.At / ViewQuery.DayMilliseconds, p.Currency)).OrderBy(g => g.Key.Day).ThenBy(g => g.Key.Currency)
            .Select(g =>
            {
                var purchases = g.Where(p => p.UserInitiated).ToList();
                var revenue = purchases.Sum(p => p.Price ?? 0);
                var dau = active.GetValueOrDefault(g.Key.Day);
                return new object?[]
                {
                    ViewQuery.DayOf(g.Key.Day * ViewQuery.DayMilliseconds), g.Key.Currency, (long)purchases.Count, revenue,
                    (long)purchases.Select(p => p.Player).Distinct().Count(), (long)g.Count(p => !p.UserInitiated), dau,
                    dau == 0 ? null : Math.Round(revenue / dau, 4),
                };
            }).ToList();
        var currencies = payments.GroupBy(p => p.Currency).OrderBy(g => g.Key).Select(g =>
        {
            var purchases = g.Where(p => p.UserInitiated).ToList();
            return new object?[]
            {
                g.Key, (long)purchases.Count, purchases.Sum(p => p.Price ?? 0), (long)purchases.Select(p => p.Player).Distinct().Count(),
                (long)g.Count(p => !p.UserInitiated),
            };
        }).ToList();
        var purchasesOnly = payments.Where(p => p.UserInitiated).ToList();
        var summary = new List<object?[]>
        {
            new object?[] { (long)purchasesOnly.Select(p => p.Player).Distinct().Count(), (long)purchasesOnly.Count, (long)payments.Count(p => !p.UserInitiated) },
        };
        return new ViewReport(Name, Title, q,
        [
            new ViewTable("summary", "In the range", [new("paying_players", ColumnKind.Count), new("purchases", ColumnKind.Count), new("restores", ColumnKind.Count)], summary),
            new ViewTable("daily", "Per day and currency",
                [new("day", ColumnKind.Day), new("currency", ColumnKind.Text), new("purchases", ColumnKind.Count), new("revenue", ColumnKind.Money),
                 new("paying_players", ColumnKind.Count), new("restores", ColumnKind.Count), new("active_players", ColumnKind.Count),
                 new("arpdau", ColumnKind.Money)],
                daily, null, "Revenue: the prices of the purchases as reported (taxes and store fees not taken off). ARPDAU: revenue over that day's active players."),
            new ViewTable("currencies", "Per currency",
                [new("currency", ColumnKind.Text), new("purchases", ColumnKind.Count), new("revenue", ColumnKind.Money),
                 new("paying_players", ColumnKind.Count), new("restores", ColumnKind.Count)],
                currencies, new ViewChart("currency", ["revenue"])),
        ], []);
    }
}
