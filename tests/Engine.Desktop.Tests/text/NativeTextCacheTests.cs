/*
 * Exercises the native text cache without opening a window: how a text is split into
 * zero-terminated UTF-8 lines, that entries belong to a string instance, and that unused entries
 * are dropped as frames end.
 */
using System.Runtime.InteropServices;

namespace Engine.Desktop.Tests.Typesetting;

public unsafe class NativeTextCacheTests
{
    [Theory]
    [InlineData("score", new[] { "score" })]
    [InlineData("two\nlines", new[] { "two", "lines" })]
    [InlineData("\nÉté —\n", new[] { "", "Été —", "" })]
    public void LinesAreZeroTerminatedUtf8(string text, string[] lines)
    {
        using var cache = new NativeTextCache();
        var entry = cache.Get(text);
        Assert.Equal(lines, Enumerable.Range(0, entry.LineCount).Select(i => Marshal.PtrToStringUTF8((IntPtr)entry.Line(i))).ToArray());
    }

    [Fact]
    public void TheSameStringIsEncodedOnceAndAnEqualNewOneAgain()
    {
        using var cache = new NativeTextCache();
        var text = "Level 1";
        Assert.Same(cache.Get(text), cache.Get(text));
        // Concat runs at run time and gives a new string object; a second literal would be
        // interned and be the same instance as text.
        var rebuilt = string.Concat("Level ", "1");
        Assert.NotSame(cache.Get(text), cache.Get(rebuilt));
    }

    [Fact]
    public void TextsNotDrawnForAWhileAreFreedAndTheOthersKept()
    {
        using var cache = new NativeTextCache();
        var kept = "kept";
        var dropped = "dropped";
        cache.Get(dropped);
        // Only kept is asked for in the loop, so dropped ends up unused for more than KeepFrames
        // frames.
        for (var frame = 0; frame < NativeTextCache.KeepFrames + 60; frame++)
        {
            cache.Get(kept);
            cache.EndFrame();
        }
        Assert.Equal(1, cache.Count);
        var entry = cache.Get(kept);
        Assert.Equal("kept", Marshal.PtrToStringUTF8((IntPtr)entry.Line(0)));
    }
}
