using Tracker.Configuration;

namespace Tracker;

/// <summary>What a stand-alone tracker warns about at start: a setting it no longer reads, and the
/// development game's key, which is public (it ships with the game), so that a tracker outside
/// development accepting it accepts anyone's reports.</summary>
internal static class StartupWarnings
{
    private static readonly string DevelopmentKeyHash = SecretKeyHash.HexOf(TrackerServer.DevelopmentSecretKey);

    /// <summary>Warns once the server has started (not for the operator commands, which serve nothing).</summary>
    public static void WarnOnStart(WebApplication app, GameCatalog games) =>
        app.Lifetime.ApplicationStarted.Register(() => Warn(app, games));

    private static void Warn(WebApplication app, GameCatalog games)
    {
        if (app.Configuration["Tracker:DashboardAllowRemote"] is { Length: > 0 })
            app.Logger.LogWarning(
                "Tracker:DashboardAllowRemote is no longer read: the console is open to this machine until an operator account exists, then to operators who sign in");
        if (app.Environment.IsDevelopment())
            return;
        foreach (var game in games.All.Where(g => string.Equals(g.Game.SecretKeySha256, DevelopmentKeyHash, StringComparison.OrdinalIgnoreCase)))
            app.Logger.LogWarning(
                "Game {GameId} accepts the development secret key, which is public; give it a key of its own in Tracker:Games (environment {Environment})",
                game.Id, app.Environment.EnvironmentName);
    }
}
