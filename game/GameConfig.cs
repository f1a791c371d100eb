using System.Text.Json;

/// <summary>The editor-set values of the game's scene, kept in gamesettings.json next to the executable.</summary>
public sealed record GameConfig
{
    public const string SecretKeyVariable = "ESCALATORS_SECRET_KEY";

    /// <summary>The key the embedded development tracker accepts; a real deployment sets its own.</summary>
    public const string DevelopmentSecretKey = "dev-secret-key";

    public int GameId { get; init; } = 1;

    /// <summary>An external tracker; empty means the embedded one.</summary>
    public string TrackerUrl { get; init; } = "";

    /// <summary>Frames a second to aim for; it holds only while <see cref="VSyncCount"/> is 0.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Vertical blanks to wait per frame; 0 turns vertical sync off and lets the target frame rate pace.</summary>
    public int VSyncCount { get; init; }

    /// <summary>The game's app id at the social network, for its SDK's initialization.</summary>
    public string SocialAppId { get; init; } = "";

    public GameSettingsConfig GameSettings { get; init; } = new();

    /// <summary>Never read from gamesettings.json: from the environment, a user-secrets file, or the development default.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string SecretKey { get; init; } = DevelopmentSecretKey;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "gamesettings.json");

    /// <summary>~/.config/escalators/secret-key (or the platform's equivalent).</summary>
    public static string UserSecretsPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "escalators", "secret-key");

    public static GameConfig Load(string? path = null, Func<string, string?>? environment = null, string? secretsFile = null)
    {
        path ??= DefaultPath;
        environment ??= Environment.GetEnvironmentVariable;
        GameConfig config;
        try
        {
            var text = File.ReadAllText(path);
            using (var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }))
            {
                // A key in a file that ships with the game is a key anyone can read.
                if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                    doc.RootElement.EnumerateObject().Any(p => p.Name.Equals("secretKey", StringComparison.OrdinalIgnoreCase)))
                    throw new ContentException(path, $"secretKey does not belong here: set {SecretKeyVariable} or write it to {UserSecretsPath}");
            }
            config = JsonSerializer.Deserialize<GameConfig>(text, JsonOptions) ?? throw new ContentException(path, "is empty (null)");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, $"cannot be read ({ex.Message})");
        }
        catch (JsonException ex)
        {
            throw new ContentException(path, $"is not a valid game configuration: {ex.Message}");
        }
        if (config.GameId <= 0) throw new ContentException(path, "gameId must be a positive whole number");
        if (config.TargetFrameRate is < 1 or > 1000) throw new ContentException(path, "targetFrameRate must be from 1 to 1000");
        if (config.VSyncCount is < 0 or > 4) throw new ContentException(path, "vSyncCount must be from 0 to 4");
        return config with { SecretKey = ReadSecretKey(environment, secretsFile ?? UserSecretsPath) };
    }

    private static string ReadSecretKey(Func<string, string?> environment, string secretsFile)
    {
        var fromEnvironment = environment(SecretKeyVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment.Trim();
        try
        {
            if (File.Exists(secretsFile))
            {
                var fromFile = File.ReadAllText(secretsFile).Trim();
                if (fromFile.Length > 0) return fromFile;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.PlatformLog.Warning($"The secret key file {secretsFile} cannot be read ({ex.Message}); using the development key.");
        }
        return DevelopmentSecretKey;
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };
}

/// <summary>The game settings record's editor-set values: the store id and three switches.</summary>
public sealed record GameSettingsConfig
{
    public string AppStoreId { get; init; } = "";
    public bool LegacyMarketingEnabled { get; init; }
    public bool SubscriptionEnabled { get; init; }
    public bool PersistentProgressEnabled { get; init; } = true;
}
