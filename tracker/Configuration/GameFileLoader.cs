using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration.Json;

namespace Tracker.Configuration;

/// <summary>Reads "Tracker:Games" straight from the JSON configuration files. The configuration
/// system turns every value into text, which would lose the JSON types the client needs (a
/// boolean switch must arrive as a JSON boolean), so games are read with their types intact.
/// A later file replaces a game of the same id from an earlier one.</summary>
internal static class GameFileLoader
{
    private static readonly JsonDocumentOptions FileOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static List<TrackerGame> FromConfiguration(IConfiguration configuration)
    {
        var games = new Dictionary<long, TrackerGame>();
        if (configuration is not IConfigurationRoot root)
            return [];
        foreach (var provider in root.Providers.OfType<JsonConfigurationProvider>())
        {
            var source = provider.Source;
            var file = source.Path is null ? null : source.FileProvider?.GetFileInfo(source.Path);
            if (file is null || !file.Exists || file.PhysicalPath is null)
                continue;
            foreach (var game in FromText(File.ReadAllText(file.PhysicalPath), file.PhysicalPath))
                games[game.Id] = game;
        }
        return games.Values.ToList();
    }

    /// <summary>The development game shipped in the tracker's own appsettings.json.</summary>
    public static List<TrackerGame> Defaults()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Tracker.appsettings.json")
            ?? throw new InvalidOperationException("The tracker's default settings are missing from its assembly.");
        using var reader = new StreamReader(stream);
        return FromText(reader.ReadToEnd(), "appsettings.json (built in)");
    }

    internal static List<TrackerGame> FromText(string json, string origin)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json, documentOptions: FileOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"{origin}: not valid JSON ({e.Message}).", e);
        }
        return node?["Tracker"]?["Games"] is JsonArray games ? GameCatalog.ParseGames(games) : [];
    }
}
