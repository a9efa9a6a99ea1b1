/*
 * Issues daily tickets and keeps the daily scores those tickets pay for. A ticket has to be stored
 * before a submit can name it, and the submit marks it used in the same transaction that inserts
 * the score. Writes are closures queued for the store's single writer thread; they hand back their
 * real result through a captured local, because the queue itself answers only with a
 * SubmitOutcome. Reads run on a Reader's connection before the method returns, so their tasks are
 * already complete. Ranks are not stored but worked out from score and seq when asked for.
 */
using Kavdun.Engine;
using Microsoft.Data.Sqlite;

namespace Kavdun.Leaderboard;

/// <summary>The day's tickets and boards in the same file: a ticket is spent in the transaction that writes its row.</summary>
public sealed partial class SqliteStore
{
    /// <summary>
    /// UNIQUE (day, install) holds an install to one ticket a day. The key of daily_scores guards
    /// only the member id, so one row per owner and day rests on the ticket being spent. The
    /// daily_rank index has the same order as the top list.
    /// </summary>
    private static void CreateDailyTables(SqliteConnection c) => Execute(c, """
        CREATE TABLE IF NOT EXISTS daily_tickets (
            ticket TEXT PRIMARY KEY,
            day TEXT NOT NULL,
            install TEXT NOT NULL,
            issued INTEGER NOT NULL,
            used INTEGER NOT NULL DEFAULT 0,
            UNIQUE (day, install)) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS daily_scores (
            day TEXT NOT NULL,
            member TEXT NOT NULL,
            owner TEXT NOT NULL,
            score INTEGER NOT NULL,
            seq INTEGER NOT NULL,
            replay BLOB NOT NULL,
            PRIMARY KEY (day, member)) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS daily_rank ON daily_scores (day, score DESC, seq);
        CREATE INDEX IF NOT EXISTS daily_owner ON daily_scores (owner, day);
        """);

    /// <summary>
    /// Counts the rows ahead of a given one: higher scores, then equal scores with a lower seq.
    /// This must agree with the ORDER BY in DailyTopAsync, or an entry's rank would differ from its
    /// place in the list.
    /// </summary>
    private const string RankOf = "SELECT COUNT(*) FROM daily_scores WHERE day = $day AND (score > $score OR (score = $score AND seq < $seq))";

    /// <summary>
    /// Asking again on the same day returns the stored ticket with its own issue time and used
    /// flag; the ticket and issuedAt passed in then go unused.
    /// </summary>
    public async Task<StoredTicket> TicketAsync(DateOnly day, string installHash, string ticket, DateTimeOffset issuedAt, CancellationToken cancel)
    {
        // Set afresh on every run of the closure, which can run twice: when a group fails, its
        // writes are rolled back and applied again one by one.
        StoredTicket? given = null;
        await Enqueue(c =>
        {
            string key = DailyService.Key(day);
            using var find = WriterCommand(c, "SELECT ticket, issued, used FROM daily_tickets WHERE day = $day AND install = $install", "$day", "$install");
            Bind(find, key, installHash);
            using (var row = find.ExecuteReader())
                if (row.Read())
                {
                    given = new StoredTicket(row.GetString(0), day, installHash, FromMs(row.GetInt64(1)), row.GetInt64(2) != 0);
                    return SubmitOutcome.Kept;
                }
            using var add = WriterCommand(c, "INSERT INTO daily_tickets (ticket, day, install, issued) VALUES ($ticket, $day, $install, $issued)",
                "$ticket", "$day", "$install", "$issued");
            Run(add, ticket, key, installHash, issuedAt.ToUnixTimeMilliseconds());
            // Goes through milliseconds as the column does, so this first answer equals a later
            // read: an issue time ending in .1234567 s comes back as .123 in both.
            given = new StoredTicket(ticket, day, installHash, FromMs(issuedAt.ToUnixTimeMilliseconds()), false);
            return SubmitOutcome.Stored;
        }, cancel);
        return given!;
    }

    /// <summary>
    /// Null when no such ticket exists, and also when its stored day does not parse as a day key.
    /// </summary>
    public Task<StoredTicket?> FindTicketAsync(string ticket, CancellationToken cancel) => Task.FromResult(Read(r =>
    {
        using var find = Command(r.Connection, "SELECT day, install, issued, used FROM daily_tickets WHERE ticket = $ticket", "$ticket");
        Bind(find, ticket);
        using var row = find.ExecuteReader();
        return row.Read() && DailyDay(row.GetString(0)) is { } day
            ? new StoredTicket(ticket, day, row.GetString(1), FromMs(row.GetInt64(2)), row.GetInt64(3) != 0)
            : null;
    }));

    public Task<StoredTicket?> InstallTicketAsync(DateOnly day, string installHash, CancellationToken cancel) => Task.FromResult(Read(r =>
    {
        using var find = Command(r.Connection, "SELECT ticket, issued, used FROM daily_tickets WHERE day = $day AND install = $install", "$day", "$install");
        Bind(find, DailyService.Key(day), installHash);
        using var row = find.ExecuteReader();
        return row.Read() ? new StoredTicket(row.GetString(0), day, installHash, FromMs(row.GetInt64(1)), row.GetInt64(2) != 0) : null;
    }));

    public async Task<DailyOutcome> SubmitDailyAsync(DateOnly day, string ticket, string memberId, string installHash, int score, byte[] replay, CancellationToken cancel)
    {
        // Carries the daily result out of the closure. A refusal is an ordinary return, not an
        // exception, so the other writes in its group still commit.
        var outcome = DailyOutcome.Stored;
        await Enqueue(c =>
        {
            // the writer runs one write at a time: nothing comes between the ticket's look and its spending
            outcome = SubmitDaily(c, DailyService.Key(day), ticket, memberId, installHash, score, replay);
            return SubmitOutcome.Stored;
        }, cancel);
        return outcome;
    }

    /// <summary>
    /// All checks come before the first write, so a refusal changes nothing: after NotOwner the
    /// ticket is still unspent and can be sent again with another member id.
    /// </summary>
    private DailyOutcome SubmitDaily(WriterCommands c, string day, string ticket, string member, string install, int score, byte[] replay)
    {
        // The block closes the reader and its statement before the updates below run.
        using (var find = WriterCommand(c, "SELECT install, used FROM daily_tickets WHERE ticket = $ticket AND day = $day", "$ticket", "$day"))
        {
            Bind(find, ticket, day);
            using var row = find.ExecuteReader();
            if (!row.Read()) return DailyOutcome.UnknownTicket;
            if (row.GetString(0) != install) return DailyOutcome.AnotherInstallsTicket;
            if (row.GetInt64(1) != 0) return DailyOutcome.TicketUsed;
        }
        using (var owner = WriterCommand(c, "SELECT owner FROM daily_scores WHERE day = $day AND member = $member", "$day", "$member"))
            if (Scalar(owner, day, member) is string held && held != install) return DailyOutcome.NotOwner;
        // If the insert below throws, the rollback also takes this update back and the ticket
        // stays usable.
        using (var spend = WriterCommand(c, "UPDATE daily_tickets SET used = 1 WHERE ticket = $ticket", "$ticket"))
            Run(spend, ticket);
        // one ticket is one row: an install ranks once a day, so its member's row is never replaced
        using var add = WriterCommand(c, """
            INSERT INTO daily_scores (day, member, owner, score, seq, replay)
            VALUES ($day, $member, $owner, $score, (SELECT COALESCE(MAX(seq), 0) + 1 FROM daily_scores WHERE day = $day), $replay)
            """, "$day", "$member", "$owner", "$score", "$replay");
        // The subquery numbers rows within the day: the first gets 0 + 1 = 1, and later ones get
        // the highest seq plus one, so an earlier submit wins a tie.
        Run(add, day, member, install, score, replay);
        return DailyOutcome.Stored;
    }

    /// <summary>
    /// Rank is the position in the list, so equal scores get different ranks.
    /// </summary>
    public Task<IReadOnlyList<LeaderboardEntry>> DailyTopAsync(DateOnly day, int count, CancellationToken cancel) => Task.FromResult(Read(r =>
    {
        using var top = Command(r.Connection, "SELECT member, score FROM daily_scores WHERE day = $day ORDER BY score DESC, seq LIMIT $count", "$day", "$count");
        Bind(top, DailyService.Key(day), count);
        using var reader = top.ExecuteReader();
        var list = new List<LeaderboardEntry>();
        while (reader.Read()) list.Add(new LeaderboardEntry(list.Count + 1, reader.GetString(0), reader.GetInt32(1)));
        return (IReadOnlyList<LeaderboardEntry>)list;
    }));

    public Task<LeaderboardEntry?> DailyEntryAsync(DateOnly day, string memberId, CancellationToken cancel) => Task.FromResult(Read(r =>
    {
        using var find = Command(r.Connection, "SELECT score, seq FROM daily_scores WHERE day = $day AND member = $member", "$day", "$member");
        Bind(find, DailyService.Key(day), memberId);
        using var row = find.ExecuteReader();
        return row.Read() ? Ranked(r.Connection, DailyService.Key(day), memberId, row.GetInt32(0), row.GetInt64(1)) : null;
    }));

    public Task<byte[]?> DailyReplayAsync(DateOnly day, string memberId, CancellationToken cancel) => Task.FromResult(Read(r =>
    {
        using var find = Command(r.Connection, "SELECT replay FROM daily_scores WHERE day = $day AND member = $member", "$day", "$member");
        return Scalar(find, DailyService.Key(day), memberId) as byte[];
    }));

    /// <summary>
    /// Results follow the order of the days asked for; a day without a row is left out, so the list
    /// can be shorter than the request.
    /// </summary>
    public Task<IReadOnlyList<DailyResult>> InstallDaysAsync(string installHash, IReadOnlyList<DateOnly> days, CancellationToken cancel) => Task.FromResult(Read(r =>
    {
        using var find = Command(r.Connection, "SELECT member, score, seq FROM daily_scores WHERE owner = $owner AND day = $day", "$owner", "$day");
        var list = new List<DailyResult>();
        foreach (var day in days)
        {
            Bind(find, installHash, DailyService.Key(day));
            string member;
            int score;
            long seq;
            // The reader must be closed before the next round binds and runs the same command
            // again, and the continue closes it too.
            using (var row = find.ExecuteReader())
            {
                if (!row.Read()) continue;
                (member, score, seq) = (row.GetString(0), row.GetInt32(1), row.GetInt64(2));
            }
            var entry = Ranked(r.Connection, DailyService.Key(day), member, score, seq);
            list.Add(new DailyResult(day, member, score, entry.Rank));
        }
        return (IReadOnlyList<DailyResult>)list;
    }));

    /// <summary>
    /// Rank is the number of rows ahead plus one. With 900 (seq 1), 700 (seq 2) and 700 (seq 5),
    /// the last has two ahead and ranks 3.
    /// </summary>
    private static LeaderboardEntry Ranked(SqliteConnection c, string day, string member, int score, long seq)
    {
        using var rank = Command(c, RankOf, "$day", "$score", "$seq");
        return new LeaderboardEntry(Convert.ToInt32(Scalar(rank, day, score, seq), System.Globalization.CultureInfo.InvariantCulture) + 1, member, score);
    }

    /// <summary>
    /// Built for one use and disposed by the caller, unlike the prepared statements in
    /// WriterCommands. Values are bound by position, so parameter names must be listed in the order
    /// the values are passed.
    /// </summary>
    private SqliteCommand WriterCommand(WriterCommands c, string sql, params string[] parameters)
    {
        var cmd = Command(writer, sql, parameters);
        // The driver refuses to run a command that does not carry its connection's open
        // transaction.
        cmd.Transaction = c.Transaction;
        return cmd;
    }

    private static DateOnly? DailyDay(string key) => DailyService.TryParseKey(key, out var d) ? d : null;

    private static DateTimeOffset FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);
}
