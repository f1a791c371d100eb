/// <summary>The game's levels, read from content/levels next to the executable at start.</summary>
public static class LevelContent
{
    public const int LevelCount = 3;

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    /// <summary>Levels 1 to <see cref="LevelCount"/> from level1.json, level2.json, ...; any fault throws <see cref="ContentException"/>.</summary>
    public static IReadOnlyList<LevelDescription> LoadAll(string? directory = null)
    {
        directory ??= DefaultDirectory;
        var levels = new List<LevelDescription>();
        for (var n = 1; n <= LevelCount; n++)
        {
            var path = Path.Combine(directory, $"level{n}.json");
            if (!File.Exists(path)) throw new ContentException(path, "is missing");
            levels.Add(LevelLoader.LoadFile(path));
        }
        return levels;
    }
}
