namespace Tracker.Storage.Rollups;

/// <summary>The A/B rollups by group and install day: a player counts in the group of its players
/// row, with its day-1 activity and the funnel steps it reached and completed. A change of group
/// moves all of that from the old group to the new one. Each change reads the player's group with
/// the row held to the commit, and a group change holds the same row, so a step stored by one
/// instance while another moves the player lands in the group the player ends up in.</summary>
internal static class TestGroups
{
    /// <summary>Call before the players row gets its new group.</summary>
    public static void Move(DbUnit u, SqlDialect dialect, long game, long player, long test, long group)
    {
        if (Current(u, dialect, player) is not { } current || current.Group == (test, group))
            return;
        var cohort = current.Cohort;
        var dayOne = u.Scalar("SELECT 1 FROM player_days WHERE game_id = @game AND day = @day AND player_id = @player",
            ("@game", game), ("@day", cohort + 1), ("@player", player)) is null ? 0L : 1L;
        var steps = u.Rows("SELECT step_name, completed FROM player_funnel WHERE player_id = @player",
            r => (Step: r.GetString(0), Completed: Sql.Long(r, 1)), ("@player", player));
        foreach (var (target, sign) in new[] { (current.Group, -1L), ((test, group), 1L) })
        {
            if (target is not { } into)
                continue;
            u.Rollups.TestGroup(game, into, cohort, sign, sign * dayOne);
            foreach (var (step, completed) in steps)
                u.Rollups.TestStep(game, into, cohort, step, sign, sign * completed);
        }
    }

    /// <summary>The player was active on the day after its install day.</summary>
    public static void DayOne(DbUnit u, SqlDialect dialect, long game, long player)
    {
        if (Current(u, dialect, player) is { Group: { } group } current)
            u.Rollups.TestGroup(game, group, current.Cohort, 0, 1);
    }

    /// <summary>The player first reached (1, 0) or first completed (0, 1) a funnel step.</summary>
    public static void Step(DbUnit u, SqlDialect dialect, long game, long player, string step, long reached, long completed)
    {
        if (Current(u, dialect, player) is { Group: { } group } current)
            u.Rollups.TestStep(game, group, current.Cohort, step, reached, completed);
    }

    private static ((long Test, long Group)? Group, long Cohort)? Current(DbUnit u, SqlDialect dialect, long player)
    {
        var rows = u.Rows($"SELECT ab_test_id, ab_test_group, created_at FROM players WHERE id = @player{dialect.RowLock}",
            r => (Test: r.IsDBNull(0) ? (long?)null : Sql.Long(r, 0), Group: r.IsDBNull(1) ? (long?)null : Sql.Long(r, 1),
                Cohort: RollupDeltas.DayOf(Sql.Long(r, 2))), ("@player", player));
        if (rows.Count == 0)
            return null;
        var (test, group, cohort) = rows[0];
        return (test is { } t && group is { } g ? (t, g) : null, cohort);
    }
}
