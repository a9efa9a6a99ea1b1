using Microsoft.Data.Sqlite;

namespace Kavdun.Leaderboard;

/// <summary>
/// Records in one SQLite file in WAL mode, so readers never wait for the writer. Each request opens its own
/// connection and closes it, which keeps the store safe to share between threads.
/// </summary>
public sealed class SqliteStore : ILeaderboardStore
{
    private readonly string connectionString;
    // SQLite has one writer at a time anyway; taking turns here, not in the file, matters because a
    // BEGIN IMMEDIATE that the driver retries after a busy answer fails as "SQL logic error" under load
    private readonly SemaphoreSlim writer;
    private static readonly Dictionary<string, SemaphoreSlim> Writers = new();

    public SqliteStore(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        lock (Writers)
        {
            if (!Writers.TryGetValue(full, out writer!)) Writers[full] = writer = new SemaphoreSlim(1, 1);
        }
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // a connection of its own for each request, closed after it: nothing holds the file between requests
            Pooling = false,
            DefaultTimeout = 10,
        }.ToString();
        using var c = Open();
        Execute(c, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS scores (
                board INTEGER NOT NULL,
                member TEXT NOT NULL,
                owner TEXT NOT NULL,
                score INTEGER NOT NULL,
                seq INTEGER NOT NULL,
                PRIMARY KEY (board, member)) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS scores_rank ON scores (board, score DESC, seq);
            CREATE TABLE IF NOT EXISTS sessions (
                token TEXT PRIMARY KEY,
                install TEXT NOT NULL,
                expires INTEGER NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS counter (id INTEGER PRIMARY KEY CHECK (id = 1), seq INTEGER NOT NULL);
            INSERT OR IGNORE INTO counter VALUES (1, 0);
            """);
    }

    public async Task SaveSessionAsync(string tokenHash, string installHash, TimeSpan lifetime, CancellationToken cancel)
    {
        await writer.WaitAsync(cancel);
        try { SaveSession(tokenHash, installHash, lifetime); }
        finally { writer.Release(); }
    }

    private void SaveSession(string tokenHash, string installHash, TimeSpan lifetime)
    {
        using var c = Open();
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Execute(c, "DELETE FROM sessions WHERE expires <= $now; INSERT INTO sessions VALUES ($token, $install, $expires)",
            ("$now", now), ("$token", tokenHash), ("$install", installHash), ("$expires", now + (long)lifetime.TotalSeconds));
    }

    public Task<string?> FindSessionAsync(string tokenHash, CancellationToken cancel)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT install FROM sessions WHERE token = $token AND expires > $now",
            ("$token", tokenHash), ("$now", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        return Task.FromResult(cmd.ExecuteScalar() as string);
    }

    public async Task<SubmitOutcome> SubmitAsync(int leaderboardId, string memberId, string installHash, int score, CancellationToken cancel)
    {
        await writer.WaitAsync(cancel);
        try { return Submit(leaderboardId, memberId, installHash, score); }
        finally { writer.Release(); }
    }

    private SubmitOutcome Submit(int leaderboardId, string memberId, string installHash, int score)
    {
        using var c = Open();
        // an immediate transaction takes the write lock first, so the owner check and the upsert see one state
        using var tx = c.BeginTransaction(deferred: false);
        using (var owner = Command(c, "SELECT owner FROM scores WHERE board = $board AND member = $member",
                   ("$board", leaderboardId), ("$member", memberId)))
        {
            owner.Transaction = tx;
            if (owner.ExecuteScalar() is string o && o != installHash) return SubmitOutcome.NotOwner;
        }
        // a sequence, not a clock: two records in the same millisecond still have an order
        using var upsert = Command(c, """
            UPDATE counter SET seq = seq + 1 WHERE id = 1;
            INSERT INTO scores (board, member, owner, score, seq)
            VALUES ($board, $member, $owner, $score, (SELECT seq FROM counter WHERE id = 1))
            ON CONFLICT (board, member) DO UPDATE SET score = excluded.score, seq = excluded.seq
            WHERE excluded.score > scores.score;
            SELECT changes();
            """, ("$board", leaderboardId), ("$member", memberId), ("$owner", installHash), ("$score", score));
        upsert.Transaction = tx;
        bool stored = Convert.ToInt64(upsert.ExecuteScalar()) > 0;
        tx.Commit();
        return stored ? SubmitOutcome.Stored : SubmitOutcome.Kept;
    }

    public Task<IReadOnlyList<RankedEntry>> TopAsync(int leaderboardId, int count, CancellationToken cancel)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT member, score FROM scores WHERE board = $board ORDER BY score DESC, seq LIMIT $count",
            ("$board", leaderboardId), ("$count", count));
        using var reader = cmd.ExecuteReader();
        var list = new List<RankedEntry>();
        while (reader.Read()) list.Add(new RankedEntry(list.Count + 1, reader.GetString(0), reader.GetInt32(1)));
        return Task.FromResult<IReadOnlyList<RankedEntry>>(list);
    }

    public Task PingAsync(CancellationToken cancel)
    {
        using var c = Open();
        Execute(c, "SELECT 1");
        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private static void Execute(SqliteConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = Command(c, sql, parameters);
        cmd.ExecuteNonQuery();
    }
}
