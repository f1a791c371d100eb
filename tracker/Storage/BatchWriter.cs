using System.Data;
using System.Data.Common;
using System.Threading.Channels;
using Tracker.Storage.Rollups;

namespace Tracker.Storage;

/// <summary>The one writer of a process: writes wait in a bounded queue and are committed in
/// batches, each batch one transaction on a long-lived connection whose statements are kept per
/// text (<see cref="IKeptStatements"/>). With several connections ("lanes"), each has a queue of
/// its own and they commit side by side, so that one batch's flush overlaps the next batch's
/// statements; the writes of one key (a player) always go to the same lane, in order, so that one
/// lane's guesses about that player's rows are not spoilt by another lane writing them at the same
/// time. A write's task completes only once its batch has committed, so an answer sent
/// after it means the data is stored. A unit that fails spoils only itself: the batch is run again
/// without it. A transient database error (a restart, a dropped connection) is retried on a fresh
/// connection with backoff until the oldest write's budget runs out. Each lane runs on a thread of
/// its own: its statements and commits block, and the requests it answers go on from the thread
/// pool's shared queue (completed from a pool thread, they would wait in that thread's own queue
/// for another to steal them while the writer ran its next batch).</summary>
internal sealed class BatchWriter : IAsyncDisposable
{
    private static readonly TimeSpan FirstBackoff = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(1);

    /// <summary>Most batches a lane runs without guessing after its guesses failed again and again.</summary>
    private const int MaxGuessBackoff = 64;

    private readonly Func<DbConnection> _open;
    private readonly SqlDialect _dialect;
    private readonly Func<Exception, bool> _isTransient;
    private readonly WriterOptions _options;
    private readonly TimeProvider _time;
    private readonly Action<int>? _committed;
    private readonly Action<DbConnection>? _afterBatch;
    private readonly Func<DbConnection, IKeptStatements> _keep;
    private readonly Lane[] _lanes;
    private readonly Task[] _loops;

    public BatchWriter(Func<DbConnection> open, SqlDialect dialect, Func<Exception, bool> isTransient, WriterOptions options, TimeProvider time,
        Action<int>? committed = null, Action<DbConnection>? afterBatch = null, int connections = 1,
        Func<DbConnection, IKeptStatements>? keep = null)
    {
        _open = open;
        _dialect = dialect;
        _isTransient = isTransient;
        _options = options;
        _time = time;
        _committed = committed;
        _afterBatch = afterBatch;
        _keep = keep ?? (c => new KeptCommands(c));
        var count = Math.Max(1, connections);
        // The lanes share the capacity, so that the writer as a whole holds what it always held.
        _lanes = Enumerable.Range(0, count)
            .Select(i => new Lane(this, Math.Max(1, options.QueueCapacity / count + (i < options.QueueCapacity % count ? 1 : 0))))
            .ToArray();
        _loops = _lanes.Select(Start).ToArray();
    }

    /// <summary>Writes waiting for the writer.</summary>
    public int Depth => _lanes.Sum(l => l.Depth);

    /// <summary>Runs the work in the next batch of its lane; throws <see cref="WriteQueueFullException"/>
    /// at once when that lane's queue is full, never waits for room. Writes with the same
    /// <paramref name="key"/> are committed in order on one lane; a write without one goes to
    /// the lane with the fewest waiting.</summary>
    public Task<T> WriteAsync<T>(Func<DbUnit, T> work, long? key = null)
    {
        var write = new Write<T>(work, _time.GetTimestamp());
        if (key is { } k)
        {
            if (_lanes[(int)((ulong)k % (ulong)_lanes.Length)].TryWrite(write))
                return write.Task;
        }
        else if (LeastBusy().TryWrite(write) || _lanes.Any(l => l.TryWrite(write)))
            return write.Task;
        if (_lanes[0].Completed)
            throw new ObjectDisposedException(nameof(BatchWriter));
        throw new WriteQueueFullException();
    }

    private static Task Start(Lane lane)
    {
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                lane.Run();
                ended.SetResult();
            }
            catch (Exception e)
            {
                ended.SetException(e);
            }
        })
        { IsBackground = true, Name = "Tracker writer" }.Start();
        return ended.Task;
    }

    private Lane LeastBusy()
    {
        var best = _lanes[0];
        for (var i = 1; i < _lanes.Length; i++)
            if (_lanes[i].Depth < best.Depth)
                best = _lanes[i];
        return best;
    }

    /// <summary>One connection of the writer with its kept statements, taking batches from the queue.</summary>
    private sealed class Lane(BatchWriter writer, int capacity)
    {
        private readonly Channel<IWrite> _queue = Channel.CreateBounded<IWrite>(new BoundedChannelOptions(capacity)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        private DbConnection? _connection;
        private IKeptStatements? _kept;
        private long _shard;
        private int _carefulBatches;
        private int _guessBackoff = 1;

        public int Depth => _queue.Reader.Count;

        public bool Completed => _queue.Reader.Completion.IsCompleted;

        public bool TryWrite(IWrite write) => _queue.Writer.TryWrite(write);

        public void CompleteQueue() => _queue.Writer.TryComplete();

        public void Run()
        {
            var batch = new List<IWrite>(writer._options.MaxBatch);
            while (WaitToRead())
            {
                Collect(batch);
                if (batch.Count < writer._options.MaxBatch && writer._options.MaxWait > TimeSpan.Zero)
                {
                    Sleep(writer._options.MaxWait);
                    Collect(batch);
                }
                writer._committed?.Invoke(batch.Count);
                CommitWithRetries(batch);
                if (_connection is { } connection)
                    writer._afterBatch?.Invoke(connection);
            }
        }

        /// <summary>Waits for a write; false once the queue is completed and empty.</summary>
        private bool WaitToRead()
        {
            var waiting = _queue.Reader.WaitToReadAsync();
            return waiting.IsCompletedSuccessfully ? waiting.Result : waiting.AsTask().GetAwaiter().GetResult();
        }

        /// <summary>Waits on the writer's clock (a virtual one in tests).</summary>
        private void Sleep(TimeSpan time) => Task.Delay(time, writer._time).GetAwaiter().GetResult();

        private void Collect(List<IWrite> batch)
        {
            while (batch.Count < writer._options.MaxBatch && _queue.Reader.TryRead(out var write))
                batch.Add(write);
        }

        /// <summary>Commits the batch, retrying transient errors; every write of it is completed or
        /// failed when this returns.</summary>
        private void CommitWithRetries(List<IWrite> pending)
        {
            var backoff = FirstBackoff;
            while (pending.Count > 0)
            {
                try
                {
                    Commit(pending);
                }
                catch (Exception e) when (IsTransient(e))
                {
                    Reset();
                    var oldest = pending.Min(w => w.Enqueued);
                    if (writer._time.GetElapsedTime(oldest) + backoff > writer._options.Budget)
                    {
                        foreach (var write in pending)
                            write.Fail(e);
                        pending.Clear();
                        return;
                    }
                    Sleep(backoff);
                    backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, MaxBackoff.Ticks));
                }
            }
        }

        /// <summary>Commits the pending writes and removes each from the list once it is done; a unit
        /// that throws a non-transient error fails alone and the rest are committed without it. A
        /// transient error propagates with the writes not yet committed left in the list. Where each
        /// statement costs a round trip, the batch first goes by what this instance last committed
        /// (<see cref="DbUnit.Guesses"/>), and runs again without guessing when a guess was wrong.</summary>
        private void Commit(List<IWrite> pending)
        {
            var guess = writer._dialect.StatementsCostRoundTrips && _carefulBatches == 0;
            _carefulBatches = Math.Max(0, _carefulBatches - 1);
            Commit(pending, guess);
        }

        private void Commit(List<IWrite> pending, bool guess)
        {
            try
            {
                RunInTransaction(pending, guess);
                if (guess)
                    _guessBackoff = 1;
            }
            catch (Exception e) when (!IsTransient(e) && guess)
            {
                // A guess was wrong (or a unit failed, which the careful run then finds). Where
                // guesses keep failing (another instance writes the same players' rows), the next
                // batches go without, for longer each time.
                _carefulBatches = _guessBackoff;
                _guessBackoff = Math.Min(_guessBackoff * 2, MaxGuessBackoff);
                Commit(pending, guess: false);
                return;
            }
            catch (Exception e) when (!IsTransient(e) && pending.Count > 1)
            {
                // Which unit spoilt it is unknown: commit each alone.
                while (pending.Count > 0)
                {
                    Commit([pending[0]], guess: false);
                    pending.RemoveAt(0);
                }
                return;
            }
            catch (Exception e) when (!IsTransient(e))
            {
                pending[0].Fail(e);
                pending.Clear();
                return;
            }
            foreach (var write in pending)
                write.Complete();
            pending.Clear();
        }

        /// <summary>A database error worth retrying on a new connection, or any error once the
        /// connection itself is gone.</summary>
        private bool IsTransient(Exception e) => writer._isTransient(e) || _connection is { State: not ConnectionState.Open };

        private void RunInTransaction(List<IWrite> batch, bool guess)
        {
            if (_connection is null)
            {
                _connection = writer._open();
                _shard = WriterShard.Take(_connection, writer._dialect);
            }
            _kept ??= writer._keep(_connection);
            using var transaction = _connection.BeginTransaction();
            _kept.Transaction = transaction;
            var unit = new DbUnit(_connection, transaction, _kept, writer._dialect, _shard, guess);
            foreach (var write in batch)
                write.Run(unit);
            unit.Finish();
            unit.Commit();
            unit.Committed();
        }

        /// <summary>Drops the connection and its statements after a transient error.</summary>
        private void Reset()
        {
            try
            {
                _kept?.Dispose();
            }
            catch (Exception)
            {
                // The connection is broken; its statements go with it.
            }
            _kept = null;
            try
            {
                _connection?.Dispose();
            }
            catch (Exception)
            {
                // Already broken; nothing more to release.
            }
            _connection = null;
        }

        public void Close() => Reset();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var lane in _lanes)
            lane.CompleteQueue();
        await Task.WhenAll(_loops);
        foreach (var lane in _lanes)
            lane.Close();
    }

    private interface IWrite
    {
        long Enqueued { get; }
        void Run(DbUnit unit);
        void Fail(Exception error);
        void Complete();
    }

    private sealed class Write<T>(Func<DbUnit, T> work, long enqueued) : IWrite
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _done.Task;
        public long Enqueued => enqueued;

        public void Run(DbUnit unit) => _result = work(unit);

        public void Fail(Exception error) => _done.TrySetException(error);

        public void Complete() => _done.TrySetResult(_result!);
    }
}
