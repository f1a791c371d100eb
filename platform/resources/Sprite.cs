namespace Engine;

/// <summary>An image file's name, path and pixel size; hosts load its pixels from the path when they draw it.</summary>
public sealed class Sprite
{
    public Sprite(string name, string? path, int width, int height, float pixelsPerUnit = 100f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"sprite {name} must have a size, not {width}x{height}");
        Name = name;
        Path = path;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }

    /// <summary>The image file, or null for a sprite made in code (drawn as a plain rectangle).</summary>
    public string? Path { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels per world unit when shown in the 3D scene.</summary>
    public float PixelsPerUnit { get; }

    public override string ToString() => $"Sprite({Name}, {Width}x{Height})";
}
