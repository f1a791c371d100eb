/*
 * Holds the paths and labels of the dashboard pages as one fixed, ordered list; a path here has to
 * match the route its page answers on.
 */
namespace Tracker.Pages;

internal static class ConsoleNavigation
{
    public static readonly IReadOnlyList<(string Path, string Label)> Links =
    [
        ("/tracker/dashboard", "Activity"),
        ("/tracker/dashboard/retention", "Retention"),
        ("/tracker/dashboard/funnel", "Funnel"),
        ("/tracker/dashboard/abtests", "A/B tests"),
        ("/tracker/dashboard/revenue", "Revenue"),
        ("/tracker/dashboard/performance", "Performance"),
        ("/tracker/dashboard/settings", "Settings"),
        ("/tracker/dashboard/audit", "Audit log"),
    ];
}
