namespace Engine;

/// <summary>A font file by name and path; hosts load the glyphs from the path when they draw with it.</summary>
public sealed class Font
{
    public Font(string name, string? path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>The font file (TrueType), or null for the host's built-in font.</summary>
    public string? Path { get; }

    public override string ToString() => $"Font({Name})";
}
