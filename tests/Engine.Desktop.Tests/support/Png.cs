/*
 * Reads an image file into memory through raylib, so that tests can compare single pixels. The
 * constructor asserts that the file exists and decodes; the owner must dispose the object to free
 * the native image.
 */
using Raylib_cs;

namespace Engine.Desktop.Tests.Support;

/// <summary>A written screenshot read back, pixel by pixel (origin top-left).</summary>
public sealed class Png : IDisposable
{
    private readonly Raylib_cs.Image _image;

    public Png(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        _image = Raylib.LoadImage(path);
        Assert.True(_image.Width > 0, $"{path} is not a readable image");
    }

    public int Width => _image.Width;
    public int Height => _image.Height;

    public Raylib_cs.Color this[int x, int y] => Raylib.GetImageColor(_image, x, y);

    public void Dispose() => Raylib.UnloadImage(_image);
}
