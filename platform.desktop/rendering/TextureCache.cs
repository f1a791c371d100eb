using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The GPU textures of sprites, loaded from their files on first use. A sprite that does not load is logged once and drawn as a plain rectangle.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D?> _textures = new();

    /// <summary>The sprite's texture, or null to draw a plain rectangle.</summary>
    public Texture2D? Get(Sprite? sprite)
    {
        if (sprite?.Path is null) return null;
        if (_textures.TryGetValue(sprite, out var texture)) return texture;
        texture = null;
        if (File.Exists(sprite.Path))
        {
            var loaded = Raylib.LoadTexture(sprite.Path);
            if (Raylib.IsTextureValid(loaded))
            {
                Raylib.SetTextureFilter(loaded, TextureFilter.Bilinear);
                // Clamped: a stretched sprite's edges must not blend in its opposite side.
                Raylib.SetTextureWrap(loaded, TextureWrap.Clamp);
                texture = loaded;
            }
        }
        if (texture is null) PlatformLog.Error($"Sprites: {sprite.Name} ({sprite.Path}) could not be loaded; it is drawn as a plain rectangle.");
        _textures.Add(sprite, texture);
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
            if (texture is { } t) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
