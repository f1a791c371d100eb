namespace Tracker.Storage.Rollups;

/// <summary>The funnel's rows per player and step (player_funnel): a player reaches a step with
/// its first record, or by completing the level before it; its records' durations add up until the
/// first completion, which counts that time once. A row is changed only from the state it was read
/// in, so two instances storing records of one player never count one twice.</summary>
internal static class FunnelSteps
{
    /// <summary>A stored record of a step the player has not completed (as far as this instance
    /// knows); <paramref name="mayBeNew"/> when the player may not have reached it yet. The seconds
    /// this instance last committed for the row are tried first, without reading it: the conditional
    /// update finds out when another instance (or an earlier record of the batch) moved it since.</summary>
    public static void Record(DbUnit u, SqlDialect dialect, PlayerFacts facts, long game, long player, long day, ProgressRecord record, bool mayBeNew,
        bool tryGuess = true)
    {
        var completes = record.Status == 1;
        var tryInsert = mayBeNew;
        var guess = tryGuess ? facts.FunnelSeconds(player, record.StepName) : null;
        while (true)
        {
            if (tryInsert)
            {
                if (Insert(u, game, player, record.StepName, completes, record.StepDuration, day))
                {
                    Reached(u, dialect, game, player, day, record.StepName);
                    if (completes)
                        Completed(u, dialect, game, player, day, record.StepName, record.StepDuration);
                    Remember(u, facts, player, record.StepName, completes, record.StepDuration);
                    return;
                }
                tryInsert = false;
            }
            long was;
            if (guess is { } known)
            {
                was = known;
                guess = null;
            }
            else
            {
                var stored = u.Rows("SELECT completed, seconds FROM player_funnel WHERE player_id = @player AND step_name = @step",
                    r => (Completed: Sql.Long(r, 0) == 1, Seconds: Sql.Long(r, 1)), ("@player", player), ("@step", record.StepName));
                if (stored.Count == 0)
                {
                    tryInsert = true;
                    continue;
                }
                if (stored[0].Completed)
                {
                    Remember(u, facts, player, record.StepName, true, 0);
                    return;
                }
                was = stored[0].Seconds;
            }
            var update = Update(player, day, record, was);
            if (u.Execute(update.Text, update.Parameters) == 0)
                continue;
            Updated(u, dialect, facts, game, player, day, record, was);
            return;
        }
    }

    /// <summary>The conditional update that adds a record to the row found with <paramref name="was"/> seconds.</summary>
    public static DbUnit.Statement Update(long player, long day, ProgressRecord record, long was)
    {
        var completes = record.Status == 1;
        return new DbUnit.Statement("""
            UPDATE player_funnel SET completed = @completed, seconds = @seconds, completed_day = @day
            WHERE player_id = @player AND step_name = @step AND completed = 0 AND seconds = @was
            """, [("@completed", completes ? 1L : 0L), ("@seconds", was + record.StepDuration), ("@day", completes ? day : null),
            ("@player", player), ("@step", record.StepName), ("@was", was)]);
    }

    /// <summary>PostgreSQL: the updates of <see cref="Update"/> for rows of distinct (player, step) in
    /// one statement, answering a row per row changed.</summary>
    public static DbUnit.Statement UpdateAll(IReadOnlyList<(long Player, long Day, ProgressRecord Record, long Was)> updates) => new("""
        UPDATE player_funnel SET completed = v.c, seconds = v.s, completed_day = v.d
        FROM unnest(@players, @steps, @completed, @seconds, @days, @was) AS v(p, st, c, s, d, w)
        WHERE player_funnel.player_id = v.p AND player_funnel.step_name = v.st AND player_funnel.completed = 0 AND player_funnel.seconds = v.w
        RETURNING 1
        """, [("@players", updates.Select(u => u.Player).ToArray()),
            ("@steps", updates.Select(u => (string)Sql.ParameterValue(u.Record.StepName)).ToArray()),
            ("@completed", updates.Select(u => u.Record.Status == 1 ? 1L : 0L).ToArray()),
            ("@seconds", updates.Select(u => u.Was + u.Record.StepDuration).ToArray()),
            ("@days", updates.Select(u => u.Record.Status == 1 ? u.Day : (long?)null).ToArray()),
            ("@was", updates.Select(u => u.Was).ToArray())]);

    /// <summary>What follows a record's update of its row: the first completion counted, and the
    /// row's state remembered.</summary>
    public static void Updated(DbUnit u, SqlDialect dialect, PlayerFacts facts, long game, long player, long day, ProgressRecord record, long was)
    {
        var completes = record.Status == 1;
        var seconds = was + record.StepDuration;
        if (completes)
            Completed(u, dialect, game, player, day, record.StepName, seconds);
        Remember(u, facts, player, record.StepName, completes, seconds);
    }

    private static void Remember(DbUnit u, PlayerFacts facts, long player, string step, bool completed, long seconds) =>
        u.AfterCommit(() => facts.SetFunnelSeconds(player, step, completed ? null : seconds));

    /// <summary>The first completion: its time, and the next level reached.</summary>
    private static void Completed(DbUnit u, SqlDialect dialect, long game, long player, long day, string step, long seconds)
    {
        u.Rollups.FunnelCompleted(game, day, step, seconds);
        TestGroups.Step(u, dialect, game, player, step, 0, 1);
        if (StepNames.LevelNumber(step) is { } level && level < int.MaxValue
            && Insert(u, game, player, StepNames.LevelStep(level + 1), false, 0, day))
            Reached(u, dialect, game, player, day, StepNames.LevelStep(level + 1));
    }

    private static void Reached(DbUnit u, SqlDialect dialect, long game, long player, long day, string step)
    {
        u.Rollups.FunnelReached(game, day, step);
        TestGroups.Step(u, dialect, game, player, step, 1, 0);
    }

    private static bool Insert(DbUnit u, long game, long player, string step, bool completed, long seconds, long day) => u.Execute("""
        INSERT INTO player_funnel (game_id, player_id, step_name, completed, seconds, reached_day, completed_day)
        VALUES (@game, @player, @step, @completed, @seconds, @day, @completed_day)
        ON CONFLICT (player_id, step_name) DO NOTHING
        """, ("@game", game), ("@player", player), ("@step", step), ("@completed", completed ? 1L : 0L), ("@seconds", seconds),
        ("@day", day), ("@completed_day", completed ? day : null)) == 1;
}
