using Microsoft.Data.Sqlite;

namespace Kavdun.Leaderboard.Server;

/// <summary>
/// A copy of a SQLite store taken while the service serves it, and the way back from one. Both run as commands of
/// their own against the file, never through the service: nothing that can copy or replace the ranking listens on a
/// port. The copy is SQLite's online backup, one read of the whole file from a single moment: every record committed
/// by then is in it, none committed after, and the service's writer goes on meanwhile, since in WAL mode a reader
/// holds no writer up.
/// </summary>
public sealed record StoreBackup(string Flag, string Target, IReadOnlyList<string> Rest)
{
    public const string BackupFlag = "--backup-to";
    public const string RestoreFlag = "--restore-from";

    public const string HelpText = """

        Commands, instead of serving (with --store, or KAVDUN_LB_STORE, naming a sqlite: store):
          --backup-to FILE
              copy the store as it is now into FILE, while a service serves it; FILE is replaced only once the copy is whole
          --restore-from FILE
              make the store a copy of the backup FILE; the store's file must not exist yet (stop the service and
              move its file, with its -wal and -shm, aside first)

        """;

    /// <summary>The command the arguments ask for, with the rest of them, or null when they ask to serve.</summary>
    public static StoreBackup? Find(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
            foreach (string flag in (string[])[BackupFlag, RestoreFlag])
            {
                string? path = args[i] == flag && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[i + 1]
                    : args[i].StartsWith(flag + "=", StringComparison.Ordinal) ? args[i][(flag.Length + 1)..] : null;
                if (args[i] != flag && path == null) continue;
                int taken = args[i] == flag && path != null ? 2 : 1;
                return new StoreBackup(flag, path ?? "", args.Where((_, n) => n < i || n >= i + taken).ToArray());
            }
        return null;
    }

    /// <returns>the process's exit code</returns>
    public int Run(Func<string, string?> environment, TextWriter output, TextWriter errors)
    {
        string? store = null;
        switch (ServerSettings.Parse(Rest, environment))
        {
            case ServerSettings.ShowHelp:
                output.Write(ServerSettings.HelpText());
                output.Write(HelpText);
                return 0;
            case ServerSettings.Invalid bad:
                errors.WriteLine(bad.Message);
                return 2;
            case ServerSettings.Run run:
                store = run.Settings.Store;
                break;
        }
        if (Target.Length == 0) return Fail(errors, $"{Flag} needs a file", 2);
        if (store == null || !store.StartsWith("sqlite:", StringComparison.Ordinal))
            return Fail(errors, "only a sqlite: store is backed up this way; a Redis store is kept by Redis itself (its append-only file, BGSAVE)", 2);
        string file = store["sqlite:".Length..];
        try
        {
            return Flag == BackupFlag ? Backup(file, Target, output, errors) : Restore(Target, file, output, errors);
        }
        catch (SqliteException e)
        {
            return Fail(errors, $"{Flag} failed: {e.Message}", 1);
        }
        catch (IOException e)
        {
            return Fail(errors, $"{Flag} failed: {e.Message}", 1);
        }
        catch (UnauthorizedAccessException e)
        {
            return Fail(errors, $"{Flag} failed: {e.Message}", 1);
        }
    }

    private static int Backup(string store, string target, TextWriter output, TextWriter errors)
    {
        if (!File.Exists(store)) return Fail(errors, $"there is no store at {store}", 1);
        if (SameFile(store, target)) return Fail(errors, "the backup would overwrite the store itself", 2);
        string full = Path.GetFullPath(target);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // written beside the target and moved over it whole, so that a backup cut short never stands in for one
        string partial = full + ".partial";
        File.Delete(partial);
        try
        {
            long records;
            using (var source = Open(store, SqliteOpenMode.ReadWrite))
            using (var copy = Open(partial, SqliteOpenMode.ReadWriteCreate))
            {
                source.BackupDatabase(copy);
                // one file, without a WAL beside it, to be carried elsewhere as it is
                Execute(copy, "PRAGMA journal_mode = DELETE");
                records = Check(copy);
            }
            File.Move(partial, full, overwrite: true);
            output.WriteLine($"kavdun-leaderboard: backed up {records} records to {full}");
            return 0;
        }
        finally
        {
            File.Delete(partial);
        }
    }

    private static int Restore(string backup, string store, TextWriter output, TextWriter errors)
    {
        if (!File.Exists(backup)) return Fail(errors, $"there is no backup at {backup}", 1);
        // a WAL left beside a file replaced under it would be played into the new one: nothing is replaced
        foreach (string part in (string[])["", "-wal", "-shm", "-journal"])
            if (File.Exists(store + part))
                return Fail(errors, $"{store + part} exists: stop the service and move the store's file, with its -wal and -shm, aside first", 1);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(store))!);
        long records;
        using (var source = Open(backup, SqliteOpenMode.ReadOnly))
        {
            Check(source);
            using var restored = Open(store, SqliteOpenMode.ReadWriteCreate);
            source.BackupDatabase(restored);
            Execute(restored, "PRAGMA journal_mode = WAL");
            records = Check(restored);
        }
        output.WriteLine($"kavdun-leaderboard: restored {records} records into {store}");
        return 0;
    }

    /// <summary>The number of records in a sound copy of a store; throws for anything else.</summary>
    private static long Check(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        if (cmd.ExecuteScalar() as string != "ok") throw new SqliteException("the copy is damaged", 11);
        cmd.CommandText = "SELECT COUNT(*) FROM sqlite_schema WHERE type = 'table' AND name = 'scores'";
        if (cmd.ExecuteScalar() is not 1L) throw new SqliteException("the file holds no leaderboard", 26);
        cmd.CommandText = "SELECT COUNT(*) FROM scores";
        return (long)cmd.ExecuteScalar()!;
    }

    private static SqliteConnection Open(string path, SqliteOpenMode mode)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // nothing keeps the files open once the command is done
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString());
        c.Open();
        return c;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static bool SameFile(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);

    private static int Fail(TextWriter errors, string message, int code)
    {
        errors.WriteLine("kavdun-leaderboard: " + message);
        return code;
    }
}
