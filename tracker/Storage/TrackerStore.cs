using System.Data.Common;
using Tracker.Storage.Rollups;

namespace Tracker.Storage;

/// <summary>Everything the endpoints store, over either database.</summary>
internal sealed partial class TrackerStore(IDbRunner runner) : IAsyncDisposable
{
    private readonly PlayerFacts _facts = new();

    public SqlDialect Dialect => runner.Dialect;

    /// <summary>The player id of a (game, device) pair: the same id on every start of the same
    /// installation, a new one for a new device. Each call is recorded as the start of a session;
    /// <paramref name="abTestGroup"/> gives the player's (test, group) when a test runs.</summary>
    public Task<long> RegisterPlayerAsync(PlayerRegistration p, long now, Func<long, (long TestId, long Group)?> abTestGroup) =>
        runner.WriteAsync(u =>
    {
        var (id, initializations, createdAt) = u.Rows("""
            INSERT INTO players (game_id, device_id, platform, environment, user_age, lang, device_model,
                                 device_os, client_version, advertiser_id, initialize_count, created_at, last_seen_at)
            VALUES (@game, @device, @platform, @environment, @age, @lang, @model, @os, @version, @advertiser, 1, @now, @now)
            ON CONFLICT (game_id, device_id) DO UPDATE SET
                platform = excluded.platform, environment = excluded.environment, user_age = excluded.user_age,
                lang = excluded.lang, device_model = excluded.device_model, device_os = excluded.device_os,
                client_version = excluded.client_version,
                advertiser_id = COALESCE(excluded.advertiser_id, players.advertiser_id),
                initialize_count = players.initialize_count + 1, last_seen_at = excluded.last_seen_at
            RETURNING id, initialize_count, created_at
            """, r => (Sql.Long(r, 0), Sql.Long(r, 1), Sql.Long(r, 2)),
            ("@game", p.GameId), ("@device", p.DeviceId), ("@platform", p.Platform), ("@environment", p.Environment),
            ("@age", p.UserAge), ("@lang", p.Lang), ("@model", p.DeviceModel), ("@os", p.DeviceOs),
            ("@version", p.ClientVersion), ("@advertiser", p.AdvertiserId), ("@now", now)).Single();
        var cohortDay = RollupDeltas.DayOf(createdAt);
        if (initializations == 1)
            u.Rollups.PlayerNew(p.GameId, cohortDay);
        u.AfterCommit(() => _facts.AddPlayer(id, p.GameId, cohortDay));
        MarkActive(u, p.GameId, id, cohortDay, now);
        if (abTestGroup(id) is var (test, group))
        {
            TestGroups.Move(u, Dialect, p.GameId, id, test, group);
            u.Execute("UPDATE players SET ab_test_id = @test, ab_test_group = @group WHERE id = @player",
                ("@test", test), ("@group", group), ("@player", id));
        }
        u.Execute("INSERT INTO initializations (game_id, player_id, received_at) VALUES (@game, @player, @now)",
            ("@game", p.GameId), ("@player", id), ("@now", now));
        u.Rollups.Sessions.Start(_facts, p.GameId, id, now);
        return id;
    });

    /// <summary>Stores the records of one upload; an upload already stored under the same key (a
    /// resend after a lost answer, here or on another instance) stores nothing. Returns how many
    /// were new.</summary>
    public async Task<PlayerWrite<int>> AddProgressAsync(long gameId, long playerId, string batchHash,
        IReadOnlyList<ProgressRecord> records, long now)
    {
        var day = RollupDeltas.DayOf(now);
        var queued = await ForPlayerAsync(gameId, playerId, now, u =>
            u.Progress.Add(gameId, playerId, batchHash, now, records, (unit, record) =>
            {
                RollUpStep(unit, gameId, playerId, day, record);
                unit.Rollups.Sessions.Report(_facts, gameId, playerId, now);
            }));
        return queued.PlayerKnown ? new PlayerWrite<int>(true, queued.Result.Stored) : PlayerWrite<int>.Unknown;
    }

    /// <summary>Counts a new step record, and the player's first reach and first completion of
    /// the step once each (the player_steps row is the proof across instances).</summary>
    private void RollUpStep(DbUnit u, long gameId, long playerId, long day, ProgressRecord record)
    {
        var known = _facts.Step(playerId, record.StepName);
        var firstReach = known is null && u.Execute("""
            INSERT INTO player_steps (game_id, player_id, step_name, completed) VALUES (@game, @player, @step, 0)
            ON CONFLICT (player_id, step_name) DO NOTHING
            """, ("@game", gameId), ("@player", playerId), ("@step", record.StepName)) == 1;
        var completed = record.Status == 1;
        var firstCompletion = completed && known != true && u.Execute("""
            UPDATE player_steps SET completed = 1 WHERE player_id = @player AND step_name = @step AND completed = 0
            """, ("@player", playerId), ("@step", record.StepName)) == 1;
        // Only what adds to what this instance knows: most records are of steps it knows already.
        if (known is null || (completed && known == false))
            u.AfterCommit(() => _facts.AddStep(playerId, record.StepName, completed));
        u.Rollups.StepRecord(gameId, day, record, firstReach, firstCompletion);
        if (known != true)
            u.Funnel.Add(Dialect, _facts, gameId, playerId, day, record, mayBeNew: known is null);
    }

    public Task<PlayerWrite<bool>> AddSessionAsync(long gameId, long playerId, SessionReport s, long now) =>
        ForPlayerAsync(gameId, playerId, now, u =>
        {
            u.Execute("""
                INSERT INTO sessions (game_id, player_id, duration, rewarded, interstitial, banner, received_at)
                VALUES (@game, @player, @duration, @rewarded, @interstitial, @banner, @now)
                """,
                ("@game", gameId), ("@player", playerId), ("@duration", s.Duration), ("@rewarded", s.Rewarded),
                ("@interstitial", s.Interstitial), ("@banner", s.Banner), ("@now", now));
            u.Rollups.SessionReport(gameId, RollupDeltas.DayOf(now), s.Duration, s.Rewarded + s.Interstitial + s.Banner);
            u.Rollups.Sessions.Report(_facts, gameId, playerId, now);
            return true;
        });

    /// <summary>Stores keyed session-data entries; an entry whose key the player already sent is
    /// skipped (the client resends until it sees HTTP 200). Returns how many were new.</summary>
    public Task<PlayerWrite<int>> AddSessionDataAsync(long gameId, long playerId,
        IReadOnlyList<SessionDataEntry> entries, long now) => ForPlayerAsync(gameId, playerId, now, u =>
    {
        var stored = 0;
        foreach (var e in entries)
        {
            if (u.Execute("""
                INSERT INTO session_data (game_id, player_id, entry_key, duration, impressions, impression_data, received_at)
                VALUES (@game, @player, @key, @duration, @impressions, @data, @now)
                ON CONFLICT (player_id, entry_key) DO NOTHING
                """,
                ("@game", gameId), ("@player", playerId), ("@key", e.Key), ("@duration", e.Duration),
                ("@impressions", e.Impressions), ("@data", e.ImpressionData), ("@now", now)) == 0)
                continue;
            stored++;
            u.Rollups.SessionReport(gameId, RollupDeltas.DayOf(now), e.Duration, e.Impressions);
            u.Rollups.Sessions.Report(_facts, gameId, playerId, now);
        }
        return stored;
    });

    /// <summary>Marks entries as confirmed; returns how many matched. Each key names its player
    /// ("{playerId}_{seconds}"), and only that player's entry of this game is marked, never
    /// another player's entry that happens to carry the same key text.</summary>
    public Task<int> ConfirmSessionDataAsync(long gameId, IReadOnlyList<(long PlayerId, string Key)> keys, long now) =>
        runner.WriteAsync(u =>
        {
            var confirmed = 0;
            foreach (var (player, key) in keys)
                confirmed += u.Execute( """
                    UPDATE session_data SET confirmed_at = @now
                    WHERE player_id = @player AND entry_key = @key AND game_id = @game AND confirmed_at IS NULL
                    """, ("@player", player), ("@key", key), ("@game", gameId), ("@now", now));
            return confirmed;
        });

    /// <summary>Stores a purchase once per game and payment key; a resend is answered with the id
    /// the payment got first (New false).</summary>
    public Task<PlayerWrite<(long Id, bool New)>> AddPaymentAsync(long gameId, long playerId, PaymentReport p, long now)
    {
        var key = PaymentKey.Of(p.Receipt);
        return ForPlayerAsync(gameId, playerId, now, u =>
        {
            var id = u.Scalar("""
                INSERT INTO payments (game_id, player_id, is_subscription, receipt, price, currency, user_initiated, received_at, payment_key)
                VALUES (@game, @player, @subscription, @receipt, @price, @currency, @initiated, @now, @key)
                ON CONFLICT (game_id, payment_key) DO NOTHING
                RETURNING id
                """,
                ("@game", gameId), ("@player", playerId), ("@subscription", p.IsSubscription ? 1L : 0L),
                ("@receipt", p.Receipt), ("@price", p.Price?.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                ("@currency", p.Currency), ("@initiated", p.UserInitiated ? 1L : 0L), ("@now", now), ("@key", key));
            if (id is not null)
            {
                var day = RollupDeltas.DayOf(now);
                u.Rollups.Payment(gameId, day, p.Currency, p.Price);
                u.Rollups.Purchase(gameId, day, p.Currency, p.Price, p.UserInitiated);
                u.Rollups.Sessions.Report(_facts, gameId, playerId, now);
                if (p.UserInitiated)
                    u.Execute("""
                        INSERT INTO payer_days (game_id, day, currency, player_id) VALUES (@game, @day, @currency, @player)
                        ON CONFLICT (game_id, day, currency, player_id) DO NOTHING
                        """, ("@game", gameId), ("@day", day), ("@currency", p.Currency ?? ""), ("@player", playerId));
                return (Convert.ToInt64(id), true);
            }
            return (Convert.ToInt64(u.Scalar("SELECT id FROM payments WHERE game_id = @game AND payment_key = @key",
                    ("@game", gameId), ("@key", key))), false);
        });
    }

    public Task<PlayerWrite<bool>> SetPushTokenAsync(long gameId, long playerId, string pushToken, long now) =>
        UpdatePlayerAsync(gameId, playerId, "push_token = @a", now, ("@a", pushToken));

    public Task<PlayerWrite<bool>> SetAbTestAsync(long gameId, long playerId, long abTestId, long abTestGroup, long now) =>
        ForPlayerAsync(gameId, playerId, now, u =>
        {
            TestGroups.Move(u, Dialect, gameId, playerId, abTestId, abTestGroup);
            return u.Execute("UPDATE players SET ab_test_id = @a, ab_test_group = @b, last_seen_at = @now WHERE id = @player AND game_id = @game",
                ("@a", abTestId), ("@b", abTestGroup), ("@now", now), ("@player", playerId), ("@game", gameId)) == 1;
        });

    public Task<PlayerWrite<bool>> SetAdvertiserIdAsync(long gameId, long playerId, string advertiserId, long now) =>
        UpdatePlayerAsync(gameId, playerId, "advertiser_id = @a", now, ("@a", advertiserId));

    public Task AddPerformanceAsync(long gameId, PerformanceReport p, long now) => runner.WriteAsync(u =>
    {
        u.Execute( """
            INSERT INTO performance (game_id, device_model, device_os, quality_setting, initial_fps, final_fps, received_at)
            VALUES (@game, @model, @os, @quality, @initial, @final, @now)
            """,
            ("@game", gameId), ("@model", p.DeviceModel), ("@os", p.DeviceOs), ("@quality", p.QualitySetting),
            ("@initial", p.InitialFps), ("@final", p.FinalFps), ("@now", now));
        u.Rollups.Performance(gameId, RollupDeltas.DayOf(now), p.DeviceModel, p.QualitySetting, p.InitialFps, p.FinalFps);
        return true;
    });

    // The assignments name only fixed column lists written in this file, never request text.
    private Task<PlayerWrite<bool>> UpdatePlayerAsync(long gameId, long playerId, string assignments, long now,
        params (string Name, object? Value)[] values) => ForPlayerAsync(gameId, playerId, now, u =>
        u.Execute($"UPDATE players SET {assignments}, last_seen_at = @now WHERE id = @player AND game_id = @game",
            [.. values, ("@now", now), ("@player", playerId), ("@game", gameId)]) == 1);

    /// <summary>Runs the work when the player is one of the game's, and counts the player active
    /// today; a player's writes go in order on one writer connection, so that its guesses about
    /// the player's rows hold.</summary>
    private Task<PlayerWrite<T>> ForPlayerAsync<T>(long gameId, long playerId, long now, Func<DbUnit, T> work) =>
        runner.WriteAsync(u => IsPlayerOf(u, gameId, playerId, now)
            ? new PlayerWrite<T>(true, work(u))
            : PlayerWrite<T>.Unknown, playerId);

    private bool IsPlayerOf(DbUnit u, long gameId, long playerId, long now)
    {
        long cohortDay;
        if (_facts.TryPlayer(playerId, out var fact))
        {
            if (fact.Game != gameId)
                return false;
            cohortDay = fact.CohortDay;
        }
        else
        {
            if (u.Scalar("SELECT created_at FROM players WHERE id = @player AND game_id = @game",
                    ("@player", playerId), ("@game", gameId)) is not { } createdAt)
                return false;
            cohortDay = RollupDeltas.DayOf(Convert.ToInt64(createdAt));
            u.AfterCommit(() => _facts.AddPlayer(playerId, gameId, cohortDay));
        }
        MarkActive(u, gameId, playerId, cohortDay, now);
        return true;
    }

    /// <summary>Counts the player active today once (the player_days row is the proof across instances).</summary>
    private void MarkActive(DbUnit u, long gameId, long playerId, long cohortDay, long now)
    {
        var day = RollupDeltas.DayOf(now);
        if (_facts.WasActive(playerId, day))
            return;
        if (u.Execute("""
                INSERT INTO player_days (game_id, day, player_id) VALUES (@game, @day, @player)
                ON CONFLICT (game_id, day, player_id) DO NOTHING
                """, ("@game", gameId), ("@day", day), ("@player", playerId)) == 1)
        {
            u.Rollups.PlayerActive(gameId, day, cohortDay);
            if (day == cohortDay + 1)
                TestGroups.DayOne(u, Dialect, gameId, playerId);
        }
        u.AfterCommit(() => _facts.AddActive(playerId, day));
    }

    internal Task<T> ReadAsync<T>(Func<DbConnection, T> work) => runner.ReadAsync(work);

    internal Task<T> WriteAsync<T>(Func<DbUnit, T> work) => runner.WriteAsync(work);

    public ValueTask DisposeAsync() => runner.DisposeAsync();
}
