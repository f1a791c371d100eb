/*
 * Checks how sprites, audio clips and fonts are loaded by folder and name, and what happens when
 * that fails. Each test writes files through ResourceFiles, loads them through Engine.Resources
 * and looks at the result and at the lines caught by the log sink. A failed load is expected to
 * return null, or an empty result for a folder, and to log an error instead of throwing. xUnit
 * makes a new instance per test, so each has its own tree and log.
 */
using Engine.Tests.Loop;

namespace Engine.Tests.Assets;

[Collection(EngineCollection.Name)]
public sealed class ResourcesTests : IDisposable
{
    private readonly ResourceFiles _files = new();
    private readonly RecordingLogSink _log = new();

    public ResourcesTests()
    {
        // The sink and the resource root are static state, so they are set again before each test;
        // the shared collection keeps its test classes from running at the same time and swapping
        // them.
        _ = FreshEngine.Headless();
        PlatformLog.Sink = _log;
        Engine.Resources.Root = _files.Root;
    }

    public void Dispose() => _files.Dispose();

    [Fact]
    public void ASpriteKeepsItsPathAndTheSizeFromItsHeader()
    {
        var path = _files.Write("textures/button.png", ResourceFiles.Png(128, 48));
        var sprite = Engine.Resources.LoadSprite("textures", "button");
        Assert.NotNull(sprite);
        Assert.Equal(("button", path, 128, 48), (sprite.Name, sprite.Path, sprite.Width, sprite.Height));
        // Assert.Same compares references: the second load must return the very object of the
        // first, not an equal copy.
        Assert.Same(sprite, Engine.Resources.LoadSprite("textures", "button"));
    }

    [Fact]
    public void AudioClipsReadTheirFormatFromWavAndOggHeaders()
    {
        _files.Write("sounds/click.wav", ResourceFiles.Wav(2, 22050, 0.5f));
        // 132300 samples at 44100 Hz give the 3 seconds expected below.
        _files.Write("sounds/music.ogg", ResourceFiles.Ogg(1, 44100, 44100 * 3));

        var wav = Engine.Resources.LoadAudioClip("sounds", "click")!;
        Assert.Equal((AudioFormat.Wav, 2, 22050), (wav.Format, wav.Channels, wav.Frequency));
        Assert.Equal(0.5f, wav.Length, 4);

        var ogg = Engine.Resources.LoadAudioClip("sounds", "music")!;
        Assert.Equal((AudioFormat.Ogg, 1, 44100), (ogg.Format, ogg.Channels, ogg.Frequency));
        Assert.Equal(3f, ogg.Length, 4);
        // The padded LIST chunk in front of the WAV data has to be stepped over without a
        // complaint, so the log must be empty.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void LoadingAFolderTakesEveryFileOfTheKindInNameOrder()
    {
        // "b" is written before "a", so the expected order can't come from the order of creation.
        _files.Write("textures/b.png", ResourceFiles.Png(2, 2));
        _files.Write("textures/a.png", ResourceFiles.Png(4, 2));
        _files.Write("textures/notes.txt", [1, 2, 3]);
        // The extension fits but three bytes are no PNG header. The file costs one error and is
        // left out, while the others still load; notes.txt is passed over without an error.
        _files.Write("textures/broken.png", [1, 2, 3]);

        var sprites = Engine.Resources.LoadAllSprites("textures");
        Assert.Equal(new[] { "a", "b" }, sprites.Select(s => s.Name));
        var error = Assert.Single(_log.Of(LogSeverity.Error));
        Assert.Contains(Path.Combine(_files.Root, "textures", "broken.png"), error);
    }

    [Theory]
    [InlineData("textures", "missing", "missing")]
    [InlineData("nowhere", "x", "x")]
    public void AMissingResourceIsAnErrorNamingThePathAndGivesNull(string folder, string name, string inPath)
    {
        Assert.Null(Engine.Resources.LoadSprite(folder, name));
        Assert.Null(Engine.Resources.LoadAudioClip(folder, name));
        Assert.Null(Engine.Resources.LoadFont(folder, name));
        var errors = _log.Of(LogSeverity.Error).ToList();
        // Three loaders are called and each must log its own error, even when the folder itself
        // doesn't exist.
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains(Path.Combine(_files.Root, folder, inPath), e));
    }

    [Fact]
    public void AMissingFolderIsAnErrorAndGivesNothing()
    {
        Assert.Empty(Engine.Resources.LoadAllAudioClips("sounds"));
        Assert.Contains(Path.Combine(_files.Root, "sounds"), Assert.Single(_log.Of(LogSeverity.Error)));
    }

    [Theory]
    [InlineData("textures", "../secret")]
    [InlineData("../outside", "x")]
    [InlineData("/etc", "passwd")]
    [InlineData("textures", "")]
    public void NamesThatLeaveTheTreeAreRefused(string folder, string name)
    {
        // This is where "textures/../secret" leads once normalised, so in that case null can't be
        // explained by a missing file.
        _files.Write("secret.png", ResourceFiles.Png(1, 1));
        Assert.Null(Engine.Resources.LoadSprite(folder, name));
        Assert.Single(_log.Of(LogSeverity.Error));
    }

    /// <summary>
    /// The WAV case has a valid RIFF tag but the form type "AVI ", so a check of the first four
    /// bytes would not be enough. The Ogg case stops right after its page tag, and the font case is
    /// the start of an HTML page.
    /// </summary>
    [Theory]
    [InlineData("x.png", new byte[] { 1, 2, 3 })]
    [InlineData("x.wav", new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'A', (byte)'V', (byte)'I', (byte)' ' })]
    [InlineData("x.ogg", new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S' })]
    [InlineData("x.ttf", new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l' })]
    public void AFileThatIsNotOfItsKindIsAnErrorNamingThePath(string file, byte[] bytes)
    {
        var path = _files.Write(Path.Combine("f", file), bytes);
        // The extension picks the loader, because the loaders get the bare name "x"; .wav and .ogg
        // share one.
        object? loaded = Path.GetExtension(file) switch
        {
            ".png" => Engine.Resources.LoadSprite("f", "x"),
            ".ttf" => Engine.Resources.LoadFont("f", "x"),
            _ => Engine.Resources.LoadAudioClip("f", "x"),
        };
        Assert.Null(loaded);
        Assert.Contains(path, Assert.Single(_log.Of(LogSeverity.Error)));
    }

    [Fact]
    public void AFontIsFoundByItsFileName()
    {
        // The first four bytes are the version tag of a TrueType font; nothing after them has to
        // be a usable table for the load to succeed.
        _files.Write("fonts/Body.ttf", [0, 1, 0, 0, 0, 0]);
        var font = Engine.Resources.LoadFont("fonts", "Body");
        Assert.Equal("Body", font!.Name);
        Assert.EndsWith("Body.ttf", font.Path);
    }
}
