using System.Globalization;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Desktop;

/// <summary>
/// The recorded matches on this computer: the last <see cref="Kept"/> in files of their own, named by the moment they
/// ended, and the match behind the best score in <see cref="BestName"/>. Each file is written whole to a temporary
/// file and renamed over its name, so a run killed in the middle of a write leaves what was there before; older
/// matches go once a newer one is safe. Writing happens on a worker, one file after another, so the frame that ends
/// a match does not wait for the disk; disposing waits for the last write.
/// </summary>
public sealed class DesktopReplays : IDisposable
{
    public const int Kept = 20;
    public const string BestName = "best.kvr";
    private const string Prefix = "match-", Extension = ".kvr", StampFormat = "yyyyMMdd'-'HHmmss'-'fff";

    private readonly IDevLog log;
    private readonly Action<string> trace;
    private readonly Func<bool>? mayBeBest;
    private readonly Lock gate = new();
    private Task writing = Task.CompletedTask;
    private string lastStamp = "";
    private int lastCount = -1;

    /// <param name="mayBeBest">asked as a match ends, whether it may be the best match, which goes to the ranking with
    /// the best score; none: every match may</param>
    public DesktopReplays(string folder, IDevLog log, Action<string> trace, Func<bool>? mayBeBest = null)
    {
        this.mayBeBest = mayBeBest;
        Folder = folder;
        this.log = log;
        this.trace = trace;
        // the next name goes after the newest kept one, even if the clock has gone back since
        if (Matches() is [.., var newest]) ReadName(Path.GetFileName(newest));
    }

    public string Folder { get; }

    /// <summary>Keeps a recorded match. Called on the main loop as the match ends.</summary>
    public void Add(Replay replay)
    {
        string name = NextName(DateTime.UtcNow);
        bool best = mayBeBest?.Invoke() ?? true;
        lock (gate) writing = writing.ContinueWith(_ => Save(replay, name, best), TaskScheduler.Default);
    }

    public void Dispose()
    {
        Task last;
        lock (gate) last = writing;
        last.Wait();
    }

    /// <summary>The matches kept, oldest first.</summary>
    public IReadOnlyList<string> Matches() =>
        Directory.Exists(Folder)
            ? Directory.EnumerateFiles(Folder, Prefix + "*" + Extension).Order(StringComparer.Ordinal).ToList()
            : [];

    // names that sort in the order the matches ended: the moment, and a count for matches that end in the same
    // millisecond or while the clock stands behind the newest name
    private string NextName(DateTime utc)
    {
        string stamp = utc.ToString(StampFormat, CultureInfo.InvariantCulture);
        if (string.CompareOrdinal(stamp, lastStamp) > 0)
        {
            lastStamp = stamp;
            lastCount = 0;
        }
        else lastCount++;
        return Prefix + lastStamp + "-" + lastCount.ToString("D6", CultureInfo.InvariantCulture) + Extension;
    }

    /// <summary>When a kept match ended, read from its name, in UTC; null for a name of another kind.</summary>
    public static DateTime? EndedAt(string name)
    {
        int stampLength = StampFormat.Replace("'", "").Length;
        if (!name.StartsWith(Prefix, StringComparison.Ordinal) || name.Length < Prefix.Length + stampLength) return null;
        return DateTime.TryParseExact(name.AsSpan(Prefix.Length, stampLength), StampFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var at) ? at : null;
    }

    private void ReadName(string name)
    {
        int stampLength = StampFormat.Replace("'", "").Length;
        if (name.Length != Prefix.Length + stampLength + 7 + Extension.Length) return;
        string stamp = name.Substring(Prefix.Length, stampLength);
        if (int.TryParse(name.AsSpan(Prefix.Length + stampLength + 1, 6), NumberStyles.None, CultureInfo.InvariantCulture, out int count))
        {
            lastStamp = stamp;
            lastCount = count;
        }
    }

    private void Save(Replay replay, string name, bool mayBeBest)
    {
        try
        {
            var bytes = replay.ToBytes();
            string path = Path.Combine(Folder, name);
            AtomicFile.Write(path, bytes);
            trace($"replay saved bytes={bytes.Length} score={replay.Score} steps={replay.Steps} ending={replay.Ending} path={path}");
            if (mayBeBest && replay.Ending == ReplayEnding.GameOver && replay.Score > BestScore())
            {
                string best = Path.Combine(Folder, BestName);
                AtomicFile.Write(best, bytes);
                trace($"replay best score={replay.Score} path={best}");
            }
            var matches = Matches();
            for (int i = 0; i < matches.Count - Kept; i++) File.Delete(matches[i]);
            RemoveLeftovers();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"replays: cannot keep the match in {Folder}: {e.Message}");
        }
    }

    /// <summary>Every file here has a name of its own, so a write killed before its rename leaves a temporary file
    /// no later write of that name would clear; the folder is the replays' alone, and any that is an hour old goes.</summary>
    private void RemoveLeftovers()
    {
        var before = DateTime.UtcNow - TimeSpan.FromHours(1);
        foreach (string temp in Directory.EnumerateFiles(Folder, ".kavdun-*.tmp"))
            if (File.GetLastWriteTimeUtc(temp) < before) File.Delete(temp);
    }

    /// <summary>The best kept match's score; 0 when there is none, or it cannot be read (a better match replaces it).</summary>
    private int BestScore()
    {
        string best = Path.Combine(Folder, BestName);
        if (!File.Exists(best)) return 0;
        try { return Replay.Load(best).Score; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidReplayException)
        {
            log.Write($"replays: {best} cannot be read ({e.Message}); the next match with a score takes its place");
            return 0;
        }
    }
}
