using Tracker.Configuration;

namespace Tracker;

/// <summary>The development game's key is public (it ships with the game): a tracker outside
/// development that accepts it accepts anyone's reports.</summary>
internal static class DevelopmentKeyCheck
{
    private static readonly string DevelopmentKeyHash = SecretKeyHash.HexOf(TrackerServer.DevelopmentSecretKey);

    /// <summary>Warns once the server has started (not for the operator commands, which serve nothing).</summary>
    public static void WarnOnStart(WebApplication app, GameCatalog games) =>
        app.Lifetime.ApplicationStarted.Register(() => Warn(app, games));

    private static void Warn(WebApplication app, GameCatalog games)
    {
        if (app.Environment.IsDevelopment())
            return;
        foreach (var game in games.All.Where(g => string.Equals(g.Game.SecretKeySha256, DevelopmentKeyHash, StringComparison.OrdinalIgnoreCase)))
            app.Logger.LogWarning(
                "Game {GameId} accepts the development secret key, which is public; give it a key of its own in Tracker:Games (environment {Environment})",
                game.Id, app.Environment.EnvironmentName);
    }
}
