using System.Collections.Concurrent;
using Kavdun.Engine;
using Microsoft.Data.Sqlite;
using System.Globalization;

namespace Kavdun.Leaderboard;

/// <summary>
/// Records in one SQLite file in WAL mode, so readers never wait for the writer. Writes queue for one writer
/// thread, which commits whatever has queued up as one transaction and only then answers each of them: a busy
/// service pays for one commit per group, not per submit, and an answer always means the record is in the file.
/// Reads run on connections kept open between requests, each used by one request at a time.
/// </summary>
public sealed partial class SqliteStore : ILeaderboardStore
{
    // enough to empty the queue of a busy service in one go, small enough that no answer waits long for the rest
    private const int MaxGroup = 256;
    private const int MaxIdleReaders = 32;
    private static readonly TimeSpan PruneEvery = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(250);

    private readonly string connectionString;
    // one writer per file within the process, should two stores open the same one; SQLite's own lock covers other
    // processes, and taking turns here rather than in the file also spares the driver's retry of a busy BEGIN
    // IMMEDIATE, which fails as "SQL logic error" under load
    private readonly SemaphoreSlim fileTurn;
    private static readonly Dictionary<string, SemaphoreSlim> FileTurns = new();

    private readonly BlockingCollection<Write> queue = new();
    private readonly Thread writerThread;
    private readonly SqliteConnection writer;
    private readonly WriterCommands commands;
    private DateTime lastPrune = DateTime.MinValue;
    private readonly Thread checkpointThread;
    private readonly ManualResetEventSlim stopping = new();
    private int committed;

    private readonly ConcurrentBag<Reader> idle = new();
    private volatile bool disposed;

    public SqliteStore(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        lock (FileTurns)
        {
            if (!FileTurns.TryGetValue(full, out fileTurn!)) FileTurns[full] = fileTurn = new SemaphoreSlim(1, 1);
        }
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // the store keeps its own connections and closes them all when disposed, so nothing holds the file after
            Pooling = false,
            DefaultTimeout = 10,
        }.ToString();
        writer = Open();
        try
        {
            Execute(writer, """
                PRAGMA journal_mode = WAL;
                CREATE TABLE IF NOT EXISTS scores (
                    board INTEGER NOT NULL,
                    member TEXT NOT NULL,
                    owner TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    seq INTEGER NOT NULL,
                    replay BLOB,
                    PRIMARY KEY (board, member)) WITHOUT ROWID;
                CREATE INDEX IF NOT EXISTS scores_rank ON scores (board, score DESC, seq);
                CREATE TABLE IF NOT EXISTS matches (
                    board INTEGER NOT NULL,
                    seed INTEGER NOT NULL,
                    owner TEXT NOT NULL,
                    PRIMARY KEY (board, seed)) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS players (
                    board INTEGER NOT NULL,
                    owner TEXT NOT NULL,
                    number TEXT NOT NULL,
                    PRIMARY KEY (board, owner)) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS sessions (
                    token TEXT PRIMARY KEY,
                    install TEXT NOT NULL,
                    expires INTEGER NOT NULL) WITHOUT ROWID;
                CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions (expires);
                CREATE TABLE IF NOT EXISTS counter (id INTEGER PRIMARY KEY CHECK (id = 1), seq INTEGER NOT NULL);
                INSERT OR IGNORE INTO counter VALUES (1, 0);
                """);
            // a file from before replays were kept gets their column; its records have none
            if (Scalar(writer, "SELECT COUNT(*) FROM pragma_table_info('scores') WHERE name = 'replay'") is 0L)
                Execute(writer, "ALTER TABLE scores ADD COLUMN replay BLOB");
            // and one from before a match held one row: its records name no match, and so none moves
            if (Scalar(writer, "SELECT COUNT(*) FROM pragma_table_info('scores') WHERE name = 'seed'") is 0L)
                Execute(writer, "ALTER TABLE scores ADD COLUMN seed INTEGER");
            Execute(writer, "CREATE INDEX IF NOT EXISTS scores_match ON scores (board, seed) WHERE seed IS NOT NULL");
            // a member id stays its install's when its row goes (its match moved to another of its members)
            if (Scalar(writer, "SELECT COUNT(*) FROM sqlite_master WHERE name = 'members'") is 0L)
                Execute(writer, """
                    CREATE TABLE members (board INTEGER NOT NULL, member TEXT NOT NULL, owner TEXT NOT NULL, PRIMARY KEY (board, member)) WITHOUT ROWID;
                    INSERT INTO members SELECT board, member, owner FROM scores;
                    """);
            CreateDailyTables(writer);
            // in WAL mode a commit is in the file, past a crash or a kill of this process, once the WAL has been
            // written; only a power cut can take the last commits, which the sync of FULL would also save at the
            // cost of one disk flush per group
            Execute(writer, "PRAGMA synchronous = NORMAL");
            // copying the WAL back into the file, and its disk flushes, happen on a thread of their own rather than
            // in whichever commit crosses the threshold
            Execute(writer, "PRAGMA wal_autocheckpoint = 0");
            // and a WAL that a burst made long is cut back once it starts over
            Execute(writer, "PRAGMA journal_size_limit = 67108864");
            // the writer touches pages all over the ranking's index; in its own cache they need no read from the file
            Execute(writer, "PRAGMA cache_size = -16384");
            commands = new WriterCommands(writer);
        }
        catch
        {
            writer.Dispose();
            throw;
        }
        writerThread = new Thread(WriteLoop) { IsBackground = true, Name = "leaderboard writer" };
        writerThread.Start();
        checkpointThread = new Thread(CheckpointLoop) { IsBackground = true, Name = "leaderboard checkpoints" };
        checkpointThread.Start();
    }

    public async Task SaveSessionAsync(string tokenHash, string installHash, TimeSpan lifetime, CancellationToken cancel)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        await Enqueue(c =>
        {
            c.SaveSession(tokenHash, installHash, now + (long)lifetime.TotalSeconds);
            return SubmitOutcome.Stored;
        }, cancel);
    }

    public Task<string?> FindSessionAsync(string tokenHash, CancellationToken cancel) =>
        Task.FromResult(Read(r => r.FindSession(tokenHash, DateTimeOffset.UtcNow.ToUnixTimeSeconds())));

    public Task<SubmitOutcome> SubmitAsync(int leaderboardId, string memberId, string installHash, int score, int matchSeed, byte[] replay, CancellationToken cancel) =>
        Enqueue(c => c.Submit(leaderboardId, memberId, installHash, score, matchSeed, replay), cancel);

    public Task<byte[]?> ReplayAsync(int leaderboardId, string memberId, CancellationToken cancel) =>
        Task.FromResult(Read(r => r.Replay(leaderboardId, memberId)));

    public Task<IReadOnlyList<LeaderboardEntry>> TopAsync(int leaderboardId, int count, CancellationToken cancel) =>
        Task.FromResult<IReadOnlyList<LeaderboardEntry>>(Read(r => r.Top(leaderboardId, count)));

    public Task PingAsync(CancellationToken cancel)
    {
        Read(r => r.Ping());
        return Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        queue.CompleteAdding();
        // the writer answers everything queued before it stops
        await Task.Run(writerThread.Join);
        stopping.Set();
        await Task.Run(checkpointThread.Join);
        commands.Dispose();
        writer.Dispose();
        while (idle.TryTake(out var r)) r.Dispose();
        queue.Dispose();
    }

    // ---------- writes ----------

    /// <summary>One queued write: run in the group's transaction, answered once the group has committed.</summary>
    private sealed class Write(Func<WriterCommands, SubmitOutcome> apply)
    {
        public readonly Func<WriterCommands, SubmitOutcome> Apply = apply;
        public readonly TaskCompletionSource<SubmitOutcome> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public SubmitOutcome Outcome;
    }

    private Task<SubmitOutcome> Enqueue(Func<WriterCommands, SubmitOutcome> apply, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var write = new Write(apply);
        try
        {
            queue.Add(write, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(SqliteStore));
        }
        // a caller that gives up stops waiting; the write itself goes ahead, as it would once sent to a server
        return write.Answer.Task.WaitAsync(cancel);
    }

    private void WriteLoop()
    {
        var group = new List<Write>(MaxGroup);
        foreach (var first in queue.GetConsumingEnumerable())
        {
            group.Add(first);
            while (group.Count < MaxGroup && queue.TryTake(out var more)) group.Add(more);
            fileTurn.Wait();
            try
            {
                // when something in the group fails, each write goes again on its own, so a bad one fails alone
                if (!Commit(group))
                    foreach (var w in group) Commit([w]);
            }
            finally
            {
                fileTurn.Release();
            }
            group.Clear();
        }
    }

    /// <summary>Runs the writes in one transaction and answers them once it has committed; false, with nothing
    /// answered and nothing kept, when it failed with more than one write in it.</summary>
    private bool Commit(IReadOnlyList<Write> writes)
    {
        try
        {
            using var tx = writer.BeginTransaction(deferred: false);
            commands.Begin(tx);
            foreach (var w in writes) w.Outcome = w.Apply(commands);
            PruneSessions();
            commands.End();
            tx.Commit();
        }
        catch (Exception) when (writes.Count > 1)
        {
            return false;
        }
        catch (Exception e)
        {
            writes[0].Answer.TrySetException(e);
            return true;
        }
        foreach (var w in writes) w.Answer.TrySetResult(w.Outcome);
        Volatile.Write(ref committed, 1);
        return true;
    }

    private void CheckpointLoop()
    {
        SqliteConnection? c = null;
        try
        {
            while (!stopping.Wait(CheckpointEvery))
            {
                if (Interlocked.Exchange(ref committed, 0) == 0) continue;
                try
                {
                    c ??= Open();
                    // passive: copies what no reader still needs and waits for nobody; the rest goes next time
                    Execute(c, "PRAGMA wal_checkpoint(PASSIVE)");
                }
                catch (SqliteException)
                {
                    // a busy or failing file: the WAL keeps every commit meanwhile, and the next round tries again
                    c?.Dispose();
                    c = null;
                }
            }
        }
        finally
        {
            c?.Dispose();
        }
    }

    private void PruneSessions()
    {
        var now = DateTime.UtcNow;
        if (now - lastPrune < PruneEvery) return;
        lastPrune = now;
        commands.PruneSessions(new DateTimeOffset(now).ToUnixTimeSeconds());
    }

    /// <summary>The writer's statements, prepared once and run with new values.</summary>
    private sealed class WriterCommands : IDisposable
    {
        private readonly SqliteCommand saveSession, prune, owner, claimMember, readSeq, writeSeq, upsert, matchOwner, claimMatch,
            playerNumber, claimNumber, matchRow, dropRow;
        private readonly SqliteCommand[] all;
        // a sequence, not a clock, orders equal scores: two records in the same millisecond still have an order;
        // taken from the file when a group begins and written back before it commits
        private long seq, seqAtStart;

        public WriterCommands(SqliteConnection c)
        {
            saveSession = Command(c, "INSERT INTO sessions VALUES ($token, $install, $expires)", "$token", "$install", "$expires");
            prune = Command(c, "DELETE FROM sessions WHERE expires <= $now", "$now");
            owner = Command(c, "SELECT owner FROM members WHERE board = $board AND member = $member", "$board", "$member");
            claimMember = Command(c, "INSERT INTO members (board, member, owner) VALUES ($board, $member, $owner)", "$board", "$member", "$owner");
            playerNumber = Command(c, "SELECT number FROM players WHERE board = $board AND owner = $owner", "$board", "$owner");
            claimNumber = Command(c, "INSERT INTO players (board, owner, number) VALUES ($board, $owner, $number)", "$board", "$owner", "$number");
            matchRow = Command(c, "SELECT member, seq FROM scores WHERE board = $board AND seed = $seed AND member <> $member", "$board", "$seed", "$member");
            dropRow = Command(c, "DELETE FROM scores WHERE board = $board AND member = $member", "$board", "$member");
            readSeq = Command(c, "SELECT seq FROM counter WHERE id = 1");
            writeSeq = Command(c, "UPDATE counter SET seq = $seq WHERE id = 1", "$seq");
            // the owner's own record only; a member id or a match of another install is told apart before it
            upsert = Command(c, """
                INSERT INTO scores (board, member, owner, score, seq, replay, seed) VALUES ($board, $member, $owner, $score, $seq, $replay, $seed)
                ON CONFLICT (board, member) DO UPDATE SET score = excluded.score, seq = excluded.seq, replay = excluded.replay, seed = excluded.seed
                WHERE excluded.score > scores.score AND scores.owner = excluded.owner
                """, "$board", "$member", "$owner", "$score", "$seq", "$replay", "$seed");
            matchOwner = Command(c, "SELECT owner FROM matches WHERE board = $board AND seed = $seed", "$board", "$seed");
            claimMatch = Command(c, "INSERT INTO matches (board, seed, owner) VALUES ($board, $seed, $owner)", "$board", "$seed", "$owner");
            all = [saveSession, prune, owner, claimMember, readSeq, writeSeq, upsert, matchOwner, claimMatch, playerNumber, claimNumber, matchRow, dropRow];
        }

        /// <summary>The group's transaction, for the day's statements beside these.</summary>
        public SqliteTransaction? Transaction { get; private set; }

        public void Begin(SqliteTransaction tx)
        {
            Transaction = tx;
            foreach (var cmd in all) cmd.Transaction = tx;
            seq = seqAtStart = Convert.ToInt64(Scalar(readSeq), CultureInfo.InvariantCulture);
        }

        public void End()
        {
            if (seq != seqAtStart) Run(writeSeq, seq);
        }

        public void SaveSession(string token, string install, long expires) => Run(saveSession, token, install, expires);

        public void PruneSessions(long now) => Run(prune, now);

        public SubmitOutcome Submit(int board, string member, string install, int score, int match, byte[] replay)
        {
            // the writer runs one submit at a time, so nothing comes between a look and its claim
            var memberOwner = Scalar(owner, board, member) as string;
            if (memberOwner != null && memberOwner != install) return SubmitOutcome.NotOwner;
            string number = member[..Rules.PlayerNumberLength];
            var installNumber = Scalar(playerNumber, board, install) as string;
            if (installNumber != null && installNumber != number) return SubmitOutcome.AnotherPlayerNumber;
            switch (Scalar(matchOwner, board, match))
            {
                case string m when m != install: return SubmitOutcome.AnotherInstallsMatch;
                case null: Run(claimMatch, board, match, install); break;
            }
            if (installNumber == null) Run(claimNumber, board, install, number);
            if (memberOwner == null) Run(claimMember, board, member, install);

            // the match's row under another of the install's members moves here, its place in a tie with it
            long? movedSeq = null;
            Bind(matchRow, board, match, member);
            using (var row = matchRow.ExecuteReader())
                if (row.Read())
                {
                    string from = row.GetString(0);
                    movedSeq = row.GetInt64(1);
                    row.Close();
                    Run(dropRow, board, from);
                }
            if (Run(upsert, board, member, install, score, movedSeq ?? seq + 1, replay, match) > 0)
            {
                if (movedSeq == null) seq++;
                return SubmitOutcome.Stored;
            }
            return SubmitOutcome.Kept;
        }

        public void Dispose()
        {
            foreach (var cmd in all) cmd.Dispose();
        }
    }

    // ---------- reads ----------

    /// <summary>A connection of its own with its statements prepared, lent to one request at a time.</summary>
    private sealed class Reader : IDisposable
    {
        private readonly SqliteConnection connection;
        private readonly SqliteCommand findSession, top, replay, ping;

        public SqliteConnection Connection => connection;

        public Reader(SqliteConnection c)
        {
            connection = c;
            findSession = Command(c, "SELECT install FROM sessions WHERE token = $token AND expires > $now", "$token", "$now");
            top = Command(c, "SELECT member, score FROM scores WHERE board = $board ORDER BY score DESC, seq LIMIT $count", "$board", "$count");
            replay = Command(c, "SELECT replay FROM scores WHERE board = $board AND member = $member", "$board", "$member");
            ping = Command(c, "SELECT 1");
        }

        public string? FindSession(string token, long now) => Scalar(findSession, token, now) as string;

        public List<LeaderboardEntry> Top(int board, int count)
        {
            Bind(top, board, count);
            using var reader = top.ExecuteReader();
            var list = new List<LeaderboardEntry>();
            while (reader.Read()) list.Add(new LeaderboardEntry(list.Count + 1, reader.GetString(0), reader.GetInt32(1)));
            return list;
        }

        public byte[]? Replay(int board, string member) => Scalar(replay, board, member) as byte[];

        public bool Ping() => Scalar(ping) != null;

        public void Dispose()
        {
            findSession.Dispose();
            top.Dispose();
            replay.Dispose();
            ping.Dispose();
            connection.Dispose();
        }
    }

    private T Read<T>(Func<Reader, T> read)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var reader = idle.TryTake(out var r) ? r : new Reader(Open());
        bool healthy = false;
        try
        {
            var result = read(reader);
            healthy = true;
            return result;
        }
        finally
        {
            // a connection that failed is not lent again; nor is one past the idle cap, or after the store is closed
            if (healthy && !disposed && idle.Count < MaxIdleReaders) idle.Add(reader);
            else reader.Dispose();
            if (disposed) while (idle.TryTake(out var late)) late.Dispose();
        }
    }

    // ---------- shared ----------

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, params string[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var name in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = name });
        return cmd;
    }

    private static void Bind(SqliteCommand cmd, params object[] values)
    {
        for (int i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
    }

    private static int Run(SqliteCommand cmd, params object[] values)
    {
        Bind(cmd, values);
        return cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteCommand cmd, params object[] values)
    {
        Bind(cmd, values);
        return cmd.ExecuteScalar();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
