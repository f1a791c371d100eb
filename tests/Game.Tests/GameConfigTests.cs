/*
 * Checks how GameConfig.Load combines a JSON file, an environment lookup and a secrets file. The
 * tests pass their own lookup and secrets path, so variables or secrets on the machine cannot
 * change the outcome.
 */
namespace Game.Tests;

public class GameConfigTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees files written by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory().FullName;

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void TheShippedConfigurationLoads()
    {
        // Without a path the shipped file is loaded; "none" is never created, so the key has to
        // fall through to the development default.
        var config = GameConfig.Load(environment: _ => null, secretsFile: Path.Combine(_dir, "none"));
        Assert.Equal(1, config.GameId);
        Assert.Equal(GameConfig.DevelopmentSecretKey, config.SecretKey);
        Assert.True(config.GameSettings.PersistentProgressEnabled);
        // Vertical sync off, so the shipped target frame rate is what paces the window.
        Assert.Equal((60, 0), (config.TargetFrameRate, config.VSyncCount));
    }

    /// <summary>
    /// A blank value counts as absent and passes the choice on, and the line end that editors leave
    /// in a secrets file is trimmed. A null file means that none is written.
    /// </summary>
    [Theory]
    [InlineData("from-env", "from-file", "from-env")]
    [InlineData(null, "from-file\n", "from-file")]
    [InlineData("  ", null, GameConfig.DevelopmentSecretKey)]
    [InlineData(null, "", GameConfig.DevelopmentSecretKey)]
    public void TheSecretKeyComesFromTheEnvironmentThenTheSecretsFileThenTheDevelopmentDefault(string? env, string? file, string expected)
    {
        var secrets = Path.Combine(_dir, "secret-key");
        if (file is not null) File.WriteAllText(secrets, file);
        var config = GameConfig.Load(Write("a.json", "{\"gameId\": 7}"), name => name == GameConfig.SecretKeyVariable ? env : null, secrets);
        Assert.Equal(expected, config.SecretKey);
        Assert.Equal(7, config.GameId);
    }

    /// <summary>
    /// Wrong types and broken JSON share one general message, while values out of range are named
    /// with their limits. A secret key in this file is refused, not ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"gameId\": 0}", "gameId must be a positive whole number")]
    [InlineData("{\"gameId\": \"one\"}", "is not a valid game configuration")]
    [InlineData("{\"secretKey\": \"abc\"}", "secretKey does not belong here")]
    [InlineData("{\"targetFrameRate\": 0}", "targetFrameRate must be from 1 to 1000")]
    [InlineData("{\"vSyncCount\": -1}", "vSyncCount must be from 0 to 4")]
    [InlineData("not json", "is not a valid game configuration")]
    public void AFaultyConfigurationNamesTheFileAndTheFault(string text, string expected)
    {
        var path = Write("bad.json", text);
        var ex = Assert.Throws<ContentException>(() => GameConfig.Load(path, _ => null, Path.Combine(_dir, "none")));
        Assert.StartsWith(path + ": ", ex.Message);
        Assert.Contains(expected, ex.Message);
    }
}
