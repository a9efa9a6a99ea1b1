/*
 * Starts hundreds of writes on a store over a temporary database file without awaiting in between,
 * then checks the outcome of each write's own task and reads the kept rows back through TopAsync.
 * One test has the database reject a single row in the middle of the batch; the other disposes the
 * store right after the writes are started and opens the same file again.
 */
using Microsoft.Data.Sqlite;

namespace Kavdun.Leaderboard.Tests;

/// <summary>The SQLite store's writer, which commits queued writes together: what a group must not do to its
/// members.</summary>
// a SQLite file and the service on loopback, in this process: nothing installed beside .NET
[Trait("Category", "Unit")]
public sealed class SqliteStoreTests
{
    /// <summary>
    /// ToArray runs the lazy Select at once, so all the writes are started before the first is
    /// awaited. Write i carries score i, which lets a score point back to its write.
    /// </summary>
    private static Task<SubmitOutcome>[] SubmitMany(SqliteStore store, int count, Func<int, string> member) =>
        Enumerable.Range(0, count).Select(i => store.SubmitAsync(1, member(i), "owner" + i, i, i, [1, 2, 3], CancellationToken.None)).ToArray();

    [Fact]
    public async Task A_write_that_fails_among_others_fails_alone_and_the_others_are_kept()
    {
        string path = RunningServer.TempDb();
        // Opening and closing the store once leaves a file with the scores table in it, which the
        // trigger below needs.
        await using (new SqliteStore(path)) { }
        // a failure no rule foresees, inside the writer's transaction: the file itself refuses one member
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var trigger = c.CreateCommand();
            // A trigger is kept in the database file, so it also fires for the connection the
            // store opens later.
            trigger.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON scores WHEN NEW.member = '99998bad' BEGIN SELECT RAISE(ABORT, 'refused'); END";
            trigger.ExecuteNonQuery();
        }

        await using var store = new SqliteStore(path);
        var writes = SubmitMany(store, 300, i => i == 150 ? "99998bad" : $"{10000 + i}");
        await Assert.ThrowsAsync<SqliteException>(() => writes[150]);
        for (int i = 0; i < writes.Length; i++)
            if (i != 150) Assert.Equal(SubmitOutcome.Stored, await writes[i]);
        var top = await store.TopAsync(1, 1000, CancellationToken.None);
        Assert.Equal(299, top.Count);
        // The best score belongs to the last write, i = 299, whose member is 10000 + 299 =
        // "10299".
        Assert.Equal(("10299", 299), (top[0].MemberId, top[0].Score));
    }

    [Fact]
    public async Task Closing_the_store_answers_every_queued_write_and_keeps_it()
    {
        string path = RunningServer.TempDb();
        Task<SubmitOutcome>[] writes;
        // The store is disposed at the end of this one statement, while the tasks outlive it and
        // are awaited only afterwards.
        await using (var store = new SqliteStore(path))
            writes = SubmitMany(store, 500, i => $"{10000 + i}");
        Assert.All(await Task.WhenAll(writes), outcome => Assert.Equal(SubmitOutcome.Stored, outcome));

        await using var reopened = new SqliteStore(path);
        Assert.Equal(500, (await reopened.TopAsync(1, 1000, CancellationToken.None)).Count);
        // A write handed to a closed store must fail at once instead of returning a task that
        // nobody completes.
        await Assert.ThrowsAsync<ObjectDisposedException>(async () =>
        {
            var closed = new SqliteStore(path);
            await closed.DisposeAsync();
            await closed.SubmitAsync(1, "12345ana", "owner", 1, 1, [1, 2, 3], CancellationToken.None);
        });
    }
}
