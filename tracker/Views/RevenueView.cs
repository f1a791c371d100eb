/*
 * Reports purchases, restores and paying players for the range as a whole, per day and currency,
 * and per currency. ReadAsync joins the purchase totals with the active player counts by day
 * number, then derives the three tables from the same labelled rows. Revenue is only added up
 * within one currency, so the summary shows none.
 */
using Tracker.Storage;

namespace Tracker.Views;

/// <summary>Purchases per day and currency, paying players, revenue per daily active player;
/// restores (payments the player did not start, "userInitiated" 0) are counted apart.</summary>
internal sealed class RevenueView(TrackerStore store) : IConsoleView
{
    public string Name => "revenue";
    public string Title => "Revenue";

    public async Task<ViewReport> ReadAsync(ViewQuery q, DateOnly today)
    {
        var (from, to) = (ViewQuery.NumberOf(q.From), ViewQuery.NumberOf(q.To));
        var totals = await store.ReadPurchasesAsync(q.GameId, from, to);
        var active = (await store.ReadDaysAsync(q.GameId, from, to)).ToDictionary(d => d.Day, d => d.ActivePlayers);

        // Label is applied before the grouping below, so payments without a currency are grouped
        // and shown under one name.
        var days = totals.Days.Select(d => d with { Currency = Label(d.Currency) }).OrderBy(d => d.Day).ThenBy(d => d.Currency).ToList();
        var daily = days.Select(d =>
        {
            // The whole day's active players, whatever the currency, so each of a day's currency
            // rows divides by the same number. Revenue of 12.50 over 300 players gives 0.0417; a
            // day with no active count leaves the cell empty.
            var dau = active.GetValueOrDefault(d.Day);
            return new object?[]
            {
                ViewQuery.DayOf(d.Day * ViewQuery.DayMilliseconds), d.Currency, d.Purchases, d.Revenue, d.PayingPlayers, d.Restores, dau,
                dau == 0 ? null : Math.Round(d.Revenue / dau, 4),
            };
        }).ToList();
        // Purchases, revenue and restores add up over days, but paying players do not: someone who
        // pays on two days is in both days' counts. That figure therefore comes from the store's
        // totals per currency, whose keys need the same Label to match.
        var currencies = days.GroupBy(d => d.Currency).OrderBy(g => g.Key).Select(g => new object?[]
        {
            g.Key, g.Sum(d => d.Purchases), g.Sum(d => d.Revenue),
            totals.PayingPlayersPerCurrency.Where(p => Label(p.Key) == g.Key).Sum(p => p.Value), g.Sum(d => d.Restores),
        }).ToList();
        // Paying players come from the range total here too, as a player may pay on several days
        // or in several currencies.
        var summary = new List<object?[]> { new object?[] { totals.PayingPlayers, days.Sum(d => d.Purchases), days.Sum(d => d.Restores) } };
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

    private static string Label(string currency) => currency.Length > 0 ? currency : "(none)";
}
