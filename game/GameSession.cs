/*
 * Registers a builder for each scene, with the launcher at index 0 and level n at index n, then
 * loads the launcher last. The objects made in between are marked to outlive scene loads. The
 * level count is checked before any shared state is touched.
 */
using Engine;

/// <summary>The game inside an engine: its scenes registered by build index and the launcher loaded.</summary>
public static class GameSession
{
    public static void Start(GameConfig config, IReadOnlyList<LevelDescription> levels, bool autoplay)
    {
        if (levels.Count != LevelContent.LevelCount)
            throw new ArgumentException($"the game has {LevelContent.LevelCount} levels, not {levels.Count}", nameof(levels));
        Gamer.ResetShared();
        SceneManager.Register(0, "Launcher", _ => LauncherScene.Build(config));
        for (var n = 1; n <= levels.Count; n++)
        {
            var level = levels[n - 1];
            // The builder runs later, and a for loop shares one n: captured directly, it would
            // read 4 after three levels.
            var number = n;
            SceneManager.Register(n, $"Level {n}: {level.Title}", _ => LevelScene.Build(level, number));
        }
        var prompt = new GameObject("UpdatePrompt");
        EngineObject.DontDestroyOnLoad(prompt);
        prompt.AddComponent<UpdatePrompt>();
        if (autoplay)
        {
            var bot = new GameObject("Autoplay");
            EngineObject.DontDestroyOnLoad(bot);
            bot.AddComponent<Autoplay>();
        }
        SceneManager.LoadScene(0);
    }
}
