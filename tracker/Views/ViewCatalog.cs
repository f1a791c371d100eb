/*
 * Holds the registered views in registration order and finds one by its exact, case-sensitive
 * name, or null.
 */
namespace Tracker.Views;

/// <summary>The console's views by name, as the pages and the API address them.</summary>
internal sealed class ViewCatalog(IEnumerable<IConsoleView> views)
{
    public IReadOnlyList<IConsoleView> All { get; } = views.ToList();

    public IConsoleView? Find(string name) => All.FirstOrDefault(v => v.Name == name);

    /// <summary>
    /// Each view is registered as IConsoleView because the catalog's constructor collects that
    /// service type; a view not registered so is missing from All.
    /// </summary>
    public static IServiceCollection AddConsoleViews(IServiceCollection services) => services
        .AddSingleton<IConsoleView, ActivityView>()
        .AddSingleton<IConsoleView, RetentionView>()
        .AddSingleton<IConsoleView, FunnelView>()
        .AddSingleton<IConsoleView, AbTestView>()
        .AddSingleton<IConsoleView, RevenueView>()
        .AddSingleton<IConsoleView, PerformanceView>()
        .AddSingleton<ViewCatalog>();
}
