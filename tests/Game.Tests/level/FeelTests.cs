/*
 * Plays single levels frame by frame through LevelFixture and compares colours, sounds, texts and
 * positions at chosen moments. The Level helper loads a level with RecordingAudio as the sound
 * device, so a list of clip names stands for what was heard. Tests of taps and landings wait until
 * all items ride, then set an escalator's phase or an item's place, which makes the moment of the
 * next event known. Gamer, Time, Screen and the audio device are static state shared with the
 * fixture, so each test disposes its level.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Level;

/// <summary>
/// What the player sees and hears around the level flow: taps answered in their frame, sounds at
/// each event, the display, the completion moment, the hint and the pause menu. The flow's own
/// rules and timings are the other tests' business; here they only must not change.
/// </summary>
[Collection(GameCollection.Name)]
public class FeelTests
{
    private const double Frame = LevelFixture.FrameTime;

    /// <summary>Records which clips were asked for, in order.</summary>
    private sealed class RecordingAudio : IAudioDevice
    {
        public List<string> Played { get; } = new();
        public void Play(AudioSource source) => Played.Add(source.Clip!.Name);
        public void Stop(AudioSource source) { }
        /// <summary>
        /// No source ever counts as busy, as nothing is really played.
        /// </summary>
        public bool IsPlaying(AudioSource source) => false;
        public void Changed(AudioSource source) { }
    }

    private static (LevelFixture Level, RecordingAudio Audio) Level(IReadOnlyList<ItemDescription> items, int number = 0)
    {
        var audio = new RecordingAudio();
        // The device and the saved level number are set before the scene loads, so that its
        // objects find them from their first frame. The default number 0 still saves level 1,
        // while the fixture receives the 0 itself.
        var level = new LevelFixture(items, beforeLoad: () =>
        {
            Audio.Device = audio;
            Prefs.SetInt("currentLevel", Math.Max(number, 1));
        }, number: number);
        return (level, audio);
    }

    /// <summary>Item 0 rides up but belongs below; item 1 rides down where it belongs.</summary>
    private static readonly ItemDescription[] TwoItems = [LevelFixture.Item(Side.Down, Side.Up), LevelFixture.Item(Side.Down, Side.Down)];

    private static Color Paint(GameObject item) => item.GetComponent<MeshRenderer>()!.Color;

    [Fact]
    public void ATapLightsTheItemAndClicksInItsOwnFrameWhileTheHopStillWaitsForTheStep()
    {
        var (level, audio) = Level(TwoItems);
        using var _ = level;
        level.RunUntilAllRiding();
        var item = level.ItemObject(0);
        var own = Paint(item);
        // A hop waits for the rest of the escalator's step, here 1 - 0.25 = 0.75 s, which keeps
        // the tap's frame well apart from the hop's.
        level.Escalator(1).Play("escalator_up", 0.25f);
        level.Tap(item);
        var before = item.Transform.Position;
        level.Frame();

        Assert.Equal(["click"], audio.Played);
        Assert.NotEqual(own, Paint(item));
        // Still riding: the hop comes 0.75 s later, as before.
        Assert.True(Gamer.isMoving);
        Assert.Equal(before + new Vector3(0, 0.4f, 0.7f) * (float)Frame, item.Transform.Position, new Near());
        level.RunUntil(() => !Gamer.isMoving, 1, "the hop");
        Assert.Equal(["click", "pop"], audio.Played);
        // The light has faded back to the item's own colour.
        level.Frames((int)(0.5 / Frame));
        // By now about 1.25 s have passed since the tap: 0.75 s of waiting and 0.5 s after the hop
        // began.
        Assert.Equal(own, Paint(item));
    }

    [Fact]
    public void ARefusedHopSoundsAndShowsWhatBlocksIt()
    {
        var (level, audio) = Level(TwoItems);
        using var _ = level;
        level.RunUntilAllRiding();
        var blocker = level.ItemObject(1);
        var blockerOwn = Paint(blocker);
        // An ended item no longer rides, so it stays where the next line places it, yet it still
        // blocks a hop.
        level.Item(1).isEnd = true;
        // This is the depth item 0 will have reached when its hop is due: phase 0.875 leaves 0.125
        // s, the tap's own frame adds one more, and items ride 0.7 a second.
        level.Place(1, level.ItemObject(0).Transform.Position.Z + 0.7f * (float)(0.125 + Frame), Side.Down);
        level.Escalator(1).Play("escalator_up", 0.875f);
        level.Tap(level.ItemObject(0));
        level.Frame();
        // The flag turns false when a hop or a shake begins, so the checks below see the shake at
        // its start.
        level.RunUntil(() => !Gamer.isMoving, 1, "the shake");

        Assert.Equal(["click", "reject"], audio.Played);
        var tint = Paint(blocker);
        Assert.True(tint.R > blockerOwn.R && tint.B < blockerOwn.B, $"the blocker shows red ({tint} over {blockerOwn})");
        // Direction 1 is upwards: the refused item has not changed escalators.
        Assert.Equal(1, level.Item(0).direction);
    }

    /// <summary>
    /// An item lands when its box matches the escalator it rides, and is rejected otherwise.
    /// </summary>
    [Theory]
    [InlineData(Side.Up, Side.Up, "land")]
    [InlineData(Side.Down, Side.Down, "land")]
    [InlineData(Side.Down, Side.Up, "reject")]
    [InlineData(Side.Up, Side.Down, "reject")]
    public void AnItemAtAnEndSoundsAndItsPriceRisesAndFades(Side box, Side escalator, string sound)
    {
        var (level, audio) = Level([LevelFixture.Item(box, escalator)]);
        using var _ = level;
        level.RunUntilAllRiding();
        // Both places are just short of the end that the item rides towards, so the contact comes
        // within the 3 s allowed below.
        level.Place(0, escalator == Side.Up ? 10.4f : 3.6f, escalator);
        var label = level.ItemObject(0).GetComponentInChildren<TextLabel>()!;
        level.RunUntil(() => label.Text.Length > 0, 3, "the price");
        Assert.Equal([sound], audio.Played);
        Assert.Equal(1, label.Color.A);
        // The rise is read from the label's parent, which is the object whose local position
        // moves.
        var animated = label.Transform.Parent!;
        var low = animated.LocalPosition.Y;

        level.Frames((int)(1.05 / Frame));
        Assert.True(animated.LocalPosition.Y > low + 1, "the label rose");
        Assert.Equal(0, label.Color.A, 4);
        // The level's one item is finished either way, so the completion sound follows a rejection
        // too.
        Assert.Equal([sound, "complete"], audio.Played);
    }

    [Fact]
    public void TheDisplayCountsItemsAndTheCompletedLevelShowsItsTotalAndConfettiBeforeTheNextLoads()
    {
        // Two land (3 and 5), one is thrown off (2): the total is what landed.
        var (level, _) = Level([LevelFixture.Item(Side.Up, Side.Up, "3"), LevelFixture.Item(Side.Down, Side.Down, "5"), LevelFixture.Item(Side.Up, Side.Down, "2")], number: 2);
        using var __ = level;
        var hud = GameObject.FindObjectOfType<LevelHud>()!;
        Assert.Equal("Level 2", hud.counter.Content);
        Assert.Equal("0 / 3", hud.progressText.Content);
        Assert.False(hud.banner.ActiveSelf);
        level.RunUntilAllRiding();
        level.Place(0, 10.4f, Side.Up);
        level.Place(1, 3.6f, Side.Down);
        // Item 2 starts 1.4 further from the lower end than item 1, about 2 s of riding, so the
        // counter is also seen at values between 0 and 3.
        level.Place(2, 5.0f, Side.Down);

        // The text and the bar are compared after every frame, so a display that lagged one frame
        // behind the count would fail.
        while (Gamer.hitCount < 3)
        {
            level.Frame();
            Assert.Equal($"{Gamer.hitCount} / 3", hud.progressText.Content);
            Assert.Equal((float)Gamer.hitCount / 3, hud.progressFill.AnchorMax.X, 5);
            Assert.True(Time.Elapsed < 60, "the level did not complete");
        }

        // The banner and confetti are expected one frame after the last hit, and the 3 s until the
        // next level are counted from that frame.
        level.Frame();
        var completed = Time.Elapsed;
        Assert.True(hud.banner.ActiveSelf);
        Assert.Equal("Level 2 complete", hud.bannerTitle.Content);
        Assert.Equal("Total 8", hud.bannerTotal.Content);
        var confetti = level.Gamer.confetti!;
        // In the frame of the burst no particle has died yet, so the two counts agree.
        Assert.Equal(confetti.BurstCount, confetti.AliveCount);
        level.Frames((int)(1 / Frame));
        Assert.True(confetti.AliveCount > 0, "the confetti still flies a second later");
        // The single entry is the load of this level itself; the next level adds the second.
        Assert.Single(level.Loads);
        level.RunUntil(() => level.Loads.Count == 2, 4, "the next level");
        Assert.Equal(3.0, level.Loads[1].At - completed, 6);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void TheFirstLevelsHandPointsAtTheFirstItemThatShouldHopUntilOneHops(int number, bool hint)
    {
        // Item 0 rides where it belongs; item 1 rides up but belongs below: it is the one to hop.
        var (level, _) = Level([LevelFixture.Item(Side.Down, Side.Down), LevelFixture.Item(Side.Down, Side.Up), LevelFixture.Item(Side.Up, Side.Down)], number);
        using var __ = level;
        level.RunUntilAllRiding();
        var shown = GameObject.FindObjectOfType<LevelHint>();
        if (!hint)
        {
            // Outside the first level the hint is absent from the scene, not just hidden.
            Assert.Null(shown);
            return;
        }
        // Item 2 rides the wrong way as well, so this also shows that the earlier of two
        // candidates is taken.
        var target = level.ItemObject(1);
        Assert.Same(target, shown!.Target);
        // The hand hovers between 1 and 2.2 above the item, with no sideways or depth offset.
        var hand = shown.hand.Transform.Position - target.Transform.Position;
        Assert.InRange(hand.Y, 1f, 2.2f);
        Assert.Equal(0, new Vector2(hand.X, hand.Z).Length(), 3);

        level.Escalator(1).Play("escalator_up", 0.875f);
        level.Tap(target);
        level.Frame();
        level.RunUntil(() => !Gamer.isMoving, 1, "the hop");
        // The target is dropped as soon as the hop begins, and the hand stays hidden afterwards
        // although item 2 was on the wrong escalator too.
        Assert.Null(shown.Target);
        Assert.False(shown.hand.ActiveSelf);
        level.Frames((int)(2 / Frame));
        Assert.False(shown.hand.ActiveSelf);
    }

    [Fact]
    public void EscapePausesEverythingWithAnOverlayThatResumesOrRestartsTheLevel()
    {
        var (level, _) = Level(TwoItems);
        using var _ = level;
        level.RunUntilAllRiding();
        var menu = GameObject.FindObjectOfType<PauseMenu>()!;
        var item = level.ItemObject(0).Transform;
        // One full key press with a frame run while the key is down. Releasing it afterwards lets
        // the next call count as a new press.
        void Escape()
        {
            level.Host.Pointer.Key(Key.Escape, true);
            level.Frame();
            level.Host.Pointer.Key(Key.Escape, false);
        }

        Escape();
        Assert.True(menu.IsPaused);
        Assert.True(menu.overlay.ActiveSelf);
        // Taken after the frame that paused the game, so any later movement would come from the
        // pause not holding.
        var at = item.Position;
        level.Tap(item.GameObject);
        level.Frames((int)(2 / Frame));
        Assert.Equal(at, item.Position);
        // Pausing leaves this flag true, so false would mean a hop had begun. The 2 s run above
        // exceed the longest wait for a hop, 1 s.
        Assert.True(Gamer.isMoving, "a tap while paused starts no hop");

        Escape();
        Assert.False(menu.IsPaused);
        Assert.False(menu.overlay.ActiveSelf);
        level.Frames(4);
        Assert.NotEqual(at, item.Position);

        // Restart from the overlay's button: the same level loads again, running.
        Escape();
        var restart = RectTransform.Of(menu.restart.GameObject).WorldRect;
        level.Host.Pointer.Tap(restart.Center);
        level.Frames(2);
        // The first entry is the original load and the second the restart, which must name the
        // same scene index.
        Assert.Equal(2, level.Loads.Count);
        Assert.Equal(1, level.Loads[1].Index);
        // The time scale is static and outlives the scene, so a restart from the pause has to
        // bring it back to 1.
        Assert.Equal(1f, Time.TimeScale);
        // The menu is looked up again because the reload brings a new one.
        Assert.False(GameObject.FindObjectOfType<PauseMenu>()!.IsPaused);
    }
    [Theory]
    [InlineData(960, 540)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(800, 800)]
    public void TheDisplayKeepsItsPlaceAtTheTopWhenTheWindowChanges(int width, int height)
    {
        var (level, _) = Level(TwoItems, number: 1);
        using var __ = level;
        var hud = RectTransform.Of(GameObject.FindObjectOfType<LevelHud>()!.GameObject);
        var banner = RectTransform.Of(GameObject.FindObjectOfType<LevelHud>()!.banner);
        // Screen y grows upwards, so this is the gap in pixels between the display and the
        // window's top edge. It must stay the same at each new size.
        var fromTop = Screen.Height - hud.WorldRect.YMax;

        Screen.HostDisplayChanged(width, height, renderFollows: true);
        // The new size reaches the layout and the camera when a frame runs, so the rectangles are
        // read after it.
        level.Frame();

        Assert.Equal(fromTop, height - hud.WorldRect.YMax, 3);
        Assert.Equal(width / 2f, hud.WorldRect.Center.X, 3);
        // The scene stays clear of the display: the top box (the highest thing in it) shows below it.
        var top = GameObject.FindWithTag("upBox")!.Transform.Position + new Vector3(0, 0.6f, 0.9f);
        var topOnScreen = Camera.Main!.WorldToScreenPoint(top);
        Assert.True(topOnScreen.Y < hud.WorldRect.YMin, $"the top box at {topOnScreen.Y} px reaches into the display above {hud.WorldRect.YMin} px");
        Assert.Equal(width / 2f, banner.WorldRect.Center.X, 3);
        // The banner's place is a share of the height, unlike the display's fixed gap: at 540
        // pixels its centre is at 334.8.
        Assert.Equal(height * 0.62f, banner.WorldRect.Center.Y, 3);
    }
}
