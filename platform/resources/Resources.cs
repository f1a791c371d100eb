namespace Engine;

/// <summary>
/// Sprites (PNG), fonts (TrueType) and audio clips (WAV, Ogg Vorbis) by folder and name from the
/// resources tree, by default the "resources" folder next to the executable. A resource is its
/// file name without the extension. Each file is read once and the same object handed out after.
/// A missing or unreadable resource logs an error naming the path, and the caller gets null.
/// </summary>
public static class Resources
{
    private static readonly string[] SpriteExtensions = [".png"];
    private static readonly string[] FontExtensions = [".ttf", ".otf"];
    private static readonly string[] AudioExtensions = [".wav", ".ogg"];

    /// <summary>The resources tree; changing it forgets what was loaded.</summary>
    public static string Root
    {
        get => Cache.Root;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            EngineSystems.Get(static () => new ResourceCache()).Reset(Path.GetFullPath(value));
        }
    }

    private static ResourceCache Cache => EngineSystems.Get(static () => new ResourceCache());

    public static Sprite? LoadSprite(string folder, string name) => Load(folder, name, SpriteExtensions, "sprite", ReadSprite);
    public static Font? LoadFont(string folder, string name) => Load(folder, name, FontExtensions, "font", ReadFont);
    public static AudioClip? LoadAudioClip(string folder, string name) => Load(folder, name, AudioExtensions, "audio clip", ReadAudioClip);

    /// <summary>Every sprite of a folder, by file name in ordinal order; unreadable files are logged and left out.</summary>
    public static Sprite[] LoadAllSprites(string folder) => LoadAll(folder, SpriteExtensions, ReadSprite);
    public static Font[] LoadAllFonts(string folder) => LoadAll(folder, FontExtensions, ReadFont);
    public static AudioClip[] LoadAllAudioClips(string folder) => LoadAll(folder, AudioExtensions, ReadAudioClip);

    private static T? Load<T>(string folder, string name, string[] extensions, string kind, Func<string, string, T?> read) where T : class
    {
        var dir = FolderPath(folder);
        if (dir is null) return null;
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\']) >= 0 || Path.GetInvalidFileNameChars().Any(name.Contains))
        {
            PlatformLog.Error($"Resources: '{name}' is not a resource name (in {dir}).");
            return null;
        }
        foreach (var extension in extensions)
        {
            var path = Path.Combine(dir, name + extension);
            if (File.Exists(path)) return Cached(path, name, read);
        }
        PlatformLog.Error($"Resources: no {kind} '{name}': {Path.Combine(dir, name)}{string.Join(" or ", extensions)} does not exist.");
        return null;
    }

    private static T[] LoadAll<T>(string folder, string[] extensions, Func<string, string, T?> read) where T : class
    {
        var dir = FolderPath(folder);
        if (dir is null) return [];
        if (!Directory.Exists(dir))
        {
            PlatformLog.Error($"Resources: the folder {dir} does not exist.");
            return [];
        }
        var files = Directory.GetFiles(dir)
            .Where(f => extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal);
        var list = new List<T>();
        foreach (var path in files)
            if (Cached(path, Path.GetFileNameWithoutExtension(path), read) is { } loaded) list.Add(loaded);
        return list.ToArray();
    }

    /// <summary>The folder's full path below the root, or null (logged) for one that would leave it.</summary>
    private static string? FolderPath(string folder)
    {
        var root = Cache.Root;
        var dir = Path.GetFullPath(Path.Combine(root, folder));
        var inside = dir == root || dir.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (inside && !Path.IsPathRooted(folder)) return dir;
        PlatformLog.Error($"Resources: the folder '{folder}' is outside the resources tree {root}.");
        return null;
    }

    private static T? Cached<T>(string path, string name, Func<string, string, T?> read) where T : class
    {
        var cache = Cache.Loaded;
        if (cache.TryGetValue(path, out var existing)) return existing as T;
        var loaded = read(path, name);
        if (loaded is not null) cache[path] = loaded;
        return loaded;
    }

    private static Sprite? ReadSprite(string path, string name) => ReadFile(path, stream =>
        PngHeader.TryRead(stream, out var w, out var h, out var error)
            ? new Sprite(name, path, w, h)
            : Fail<Sprite>(path, error));

    private static Font? ReadFont(string path, string name) => ReadFile(path, stream =>
    {
        // TrueType and OpenType files begin with a version tag: 0x00010000, "true", "OTTO".
        Span<byte> tag = stackalloc byte[4];
        if (stream.ReadAtLeast(tag, 4, throwOnEndOfStream: false) == 4
            && (tag.SequenceEqual((ReadOnlySpan<byte>)[0, 1, 0, 0]) || tag.SequenceEqual("true"u8) || tag.SequenceEqual("OTTO"u8)))
            return new Font(name, path);
        return Fail<Font>(path, "not a TrueType or OpenType font");
    });

    private static AudioClip? ReadAudioClip(string path, string name) => ReadFile(path, stream =>
    {
        var format = Path.GetExtension(path).Equals(".ogg", StringComparison.OrdinalIgnoreCase) ? AudioFormat.Ogg : AudioFormat.Wav;
        var info = AudioInfo.Read(stream, format, out var error);
        return info is { } i ? new AudioClip(name, path, i) : Fail<AudioClip>(path, error);
    });

    private static T? ReadFile<T>(string path, Func<FileStream, T?> read) where T : class
    {
        try
        {
            using var stream = File.OpenRead(path);
            return read(stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail<T>(path, ex.Message);
        }
    }

    private static T? Fail<T>(string path, string reason) where T : class
    {
        PlatformLog.Error($"Resources: cannot load {path}: {reason}.");
        return null;
    }

    private sealed class ResourceCache
    {
        public string Root { get; private set; } = Path.Combine(AppContext.BaseDirectory, "resources");
        public readonly Dictionary<string, object> Loaded = new();

        public void Reset(string root)
        {
            Root = root.TrimEnd(Path.DirectorySeparatorChar);
            Loaded.Clear();
        }
    }
}
