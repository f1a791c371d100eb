using Engine;

namespace Game.Tests.Level;

/// <summary>
/// A level played by the bot, once to fill the engine's pools (tweens, contacts, sounds), then
/// again while every frame is measured: from its first update to its completion and the banner's
/// 3 s, taps, hops, landings and throw-offs allocate nothing on the main thread.
/// </summary>
[Collection(GameCollection.Name)]
public class LevelAllocationTests
{
    // Two items on the wrong escalator (the bot hops them), two on their own.
    private static readonly ItemDescription[] Items =
    [
        LevelFixture.Item(Side.Down, Side.Up), LevelFixture.Item(Side.Up, Side.Up),
        LevelFixture.Item(Side.Up, Side.Down), LevelFixture.Item(Side.Down, Side.Down),
    ];

    [Fact]
    public void ALevelPlayedAgainAllocatesNothingFromItsStartToTheNextLoad()
    {
        using var level = new LevelFixture(Items, beforeLoad: () => Prefs.SetInt("currentLevel", 1));
        var bot = new GameObject("Autoplay");
        EngineObject.DontDestroyOnLoad(bot);
        bot.AddComponent<Autoplay>();
        level.RunUntil(() => level.Loads.Count == 2, 90, "the first play");
        // The new scene's objects start in the frame after the load.
        level.Frames(2);

        var bytes = new long[(int)(90 / LevelFixture.FrameTime)];
        var frames = 0;
        var taps = 0;
        while (level.Loads.Count == 2 && frames < bytes.Length)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            level.Frame();
            bytes[frames++] = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!Gamer.isMoving) taps++;
        }
        Assert.Equal(3, level.Loads.Count);
        Assert.True(taps > 0, "the bot made no item hop");
        // The last frame loaded the next level; the runtime may do a one-off in one other frame.
        var allocating = bytes.Take(frames - 1).Select((b, i) => (Frame: i, Bytes: b)).Where(f => f.Bytes != 0).ToList();
        Assert.True(allocating.Count <= 1, $"{frames - 1} frames, allocating: {string.Join(", ", allocating.Select(f => $"{f.Frame}: {f.Bytes} B"))}");
    }
}
