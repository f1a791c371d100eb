using Engine;
using VesperLog;

namespace Game.Tests.Level;

/// <summary>The end of a level: counted once, progress stopped once, the next level 3 s later.</summary>
[Collection(GameCollection.Name)]
public class LevelCompletionTests
{
    private const double Frame = LevelFixture.FrameTime;

    /// <summary>Lands the level's one item and runs to the frame in which the controller sees it counted.</summary>
    private static double Complete(LevelFixture level)
    {
        level.RunUntilAllRiding();
        level.Place(0, 10.4f, Side.Up);
        level.RunUntil(() => Gamer.hitCount == 1, 3, "the landing");
        level.Frame();
        return Time.Elapsed;
    }

    private static int FirstLevelCompletedEvents() => EngineAnalytics.ReadEvents().Count(e => e.Name == "FirstLevelCompleted");

    [Fact]
    public void ALevelCompletesOnceAndTheNextLoadsThreeSecondsLater()
    {
        var log = new RecordingLogSink();
        using var level = new LevelFixture([LevelFixture.Item(Side.Up, Side.Up)], withSdk: true, beforeLoad: () =>
        {
            PlatformLog.Sink = log;
            VesLog.IsDebugModeOn = true;
            Prefs.SetInt("currentLevel", 1);
        });
        int Stops(string step) => log.Lines.Count(l => l.Line.Contains($"Progress Stopped.Name:{step} Status:1"));

        var completed = Complete(level);
        Assert.True(level.Gamer.confetti!.IsPlaying);
        Assert.Equal(1, Stops("L001"));
        Assert.Equal(2, Prefs.GetInt("gmProgressLevel"));
        level.Frames(5);
        Assert.Single(level.Gamer.GameObject.GetComponents<Timer>(), t => t.Enabled);
        // A second stop would be refused by the SDK: the step it names is not running.
        Assert.DoesNotContain(log.Lines, l => l.Line.Contains("does NOT exist"));

        // The count stays at the item count for the next 3 s: nothing happens a second time.
        level.Frames((int)(2.9 / Frame) - 5);
        Assert.Single(level.Loads);
        Assert.Equal(0, FirstLevelCompletedEvents());
        level.RunUntil(() => level.Loads.Count == 2, 0.2, "the next level");
        Assert.Equal(3.0, level.Loads[1].At - completed, 6);
        Assert.Equal(2, level.Loads[1].Index);
        Assert.Equal(2, Prefs.GetInt("currentLevel"));
        Assert.Equal(1, Prefs.GetInt("firstCompleted"));
        Assert.Equal(1, FirstLevelCompletedEvents());
        Assert.Equal(1, Stops("L001"));

        // The next level starts afresh; its completion reports no second first level.
        level.Frame();
        Assert.Equal(0, Gamer.hitCount);
        Assert.True(Gamer.isMoving);
        Complete(level);
        level.RunUntil(() => level.Loads.Count == 3, 3.2, "the third level");
        Assert.Equal(3, level.Loads[2].Index);
        Assert.Equal(1, Stops("L002"));
        Assert.Equal(1, FirstLevelCompletedEvents());
        Assert.Empty(level.Host.Exceptions);
    }

    [Fact]
    public void ALevelIsInPlayFromASecondAfterItsStartUntilItCompletes()
    {
        using var level = new LevelFixture([LevelFixture.Item(Side.Up, Side.Up)], beforeLoad: () => Prefs.SetInt("currentLevel", 1));
        level.Frame();
        var started = Time.Elapsed;
        level.RunUntil(() => Time.Elapsed - started >= 0.9, 1, "most of the first second");
        Assert.False(Gamer.InPlay);
        level.Frames((int)(0.2 / Frame));
        Assert.True(Gamer.InPlay);

        // The banner of a completed level and the change of scene are not play.
        Complete(level);
        Assert.False(Gamer.InPlay);
        level.RunUntil(() => level.Loads.Count == 2, 3.2, "the next level");
        level.Frame();
        Assert.False(Gamer.InPlay);
        level.Frames((int)(1.1 / Frame));
        Assert.True(Gamer.InPlay);
    }

    [Theory]
    [InlineData(1, false, 2, true)]
    [InlineData(2, true, 3, false)] // reported by an earlier completion: not again
    [InlineData(3, false, 1, true)] // after the last level, the first
    public void TheNextLevelFollowsTheStoredOneAndTheFirstCompletionIsReportedOnce(int stored, bool reportedBefore, int next, bool reports)
    {
        // No SDK here: the level flow does without one.
        using var level = new LevelFixture([LevelFixture.Item(Side.Up, Side.Up)], beforeLoad: () =>
        {
            Prefs.SetInt("currentLevel", stored);
            if (reportedBefore) Prefs.SetInt("firstCompleted", 1);
        });
        Complete(level);
        level.RunUntil(() => level.Loads.Count == 2, 3.2, "the next level");

        Assert.Equal(next, level.Loads[1].Index);
        Assert.Equal(next, Prefs.GetInt("currentLevel"));
        Assert.Equal(1, Prefs.GetInt("firstCompleted"));
        Assert.Equal(reports ? 1 : 0, FirstLevelCompletedEvents());
        Assert.Empty(level.Host.Exceptions);
    }
}
