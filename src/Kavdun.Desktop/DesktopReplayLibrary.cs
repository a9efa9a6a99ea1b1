using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Desktop;

/// <summary>
/// The matches the game can watch on the desktop: the ones kept in the replays folder, the one that ended last in
/// this run, a file named on the command line, and the ranking's. Files are read on a worker; every answer comes
/// back through the main loop.
/// </summary>
public sealed class DesktopReplayLibrary(DesktopReplays kept, MatchRecorder? recorder, DesktopLeaderboard? ranking, MainLoop loop, IDevLog log)
    : IReplayLibrary
{
    public void ListKept(Action<IReadOnlyList<KeptMatch>> answered) =>
        Task.Run(List).ContinueWith(t => loop.Post(() => answered(t.IsCompletedSuccessfully ? t.Result : [])), TaskScheduler.Default);

    private IReadOnlyList<KeptMatch> List()
    {
        var list = new List<KeptMatch>();
        string bestPath = Path.Combine(kept.Folder, DesktopReplays.BestName);
        byte[]? best = ReadOrNull(bestPath);
        bool bestListed = false;
        foreach (string path in kept.Matches().Reverse())
        {
            byte[]? bytes = ReadOrNull(path);
            Replay? replay = null;
            string? error = "it cannot be read";
            if (bytes == null || !Replay.TryRead(bytes, out replay, out error))
            {
                log.Write($"replays: {path} is left off the list: {error}");
                continue;
            }
            bool isBest = best != null && !bestListed && bytes.AsSpan().SequenceEqual(best);
            bestListed |= isBest;
            var ended = DesktopReplays.EndedAt(Path.GetFileName(path)) ?? File.GetLastWriteTimeUtc(path);
            list.Add(new KeptMatch(Path.GetFileName(path), ended.ToLocalTime(), replay!.Score, replay.Level, replay.Steps, isBest));
        }
        // the best match outlives the last ones: it goes at the end of the list once it has rolled off them
        if (best != null && !bestListed && Replay.TryRead(best, out var top, out _))
            list.Add(new KeptMatch(DesktopReplays.BestName, File.GetLastWriteTimeUtc(bestPath).ToLocalTime(), top!.Score, top.Level, top.Steps, true));
        return list;
    }

    public void Load(ReplayRequest request, Action<LoadedReplay> answered)
    {
        switch (request)
        {
            case ReplayRequest.LastMatch:
                var last = recorder?.Last;
                loop.Post(() => answered(last != null ? new LoadedReplay(last.ToBytes(), null) : LoadedReplay.Missing("no match has ended in this run")));
                break;
            case ReplayRequest.Kept(var id):
                // only a name the list gave: a plain file of the replays folder, never a way out of it
                if (id != DesktopReplays.BestName && !kept.Matches().Any(p => Path.GetFileName(p) == id))
                {
                    loop.Post(() => answered(LoadedReplay.Missing($"{id} is not a kept match")));
                    break;
                }
                ReadFile(Path.Combine(kept.Folder, id), answered);
                break;
            case ReplayRequest.File(var path):
                ReadFile(path, answered);
                break;
            case ReplayRequest.Ranked(var board, var member) when ranking != null:
                ranking.FetchReplay(board, member, answered);
                break;
            case ReplayRequest.Daily(var day, var member) when ranking != null:
                ranking.FetchDailyReplay(day, member, answered);
                break;
            default:
                loop.Post(() => answered(LoadedReplay.Missing("nowhere to fetch it from")));
                break;
        }
    }

    private void ReadFile(string path, Action<LoadedReplay> answered) =>
        Task.Run(() =>
        {
            try
            {
                var info = new FileInfo(path);
                // a file too big to be a replay is not read into memory to find that out: it shows as not a replay
                if (info.Exists && info.Length > Replay.MaxBytes) return new LoadedReplay([], null);
                return new LoadedReplay(File.ReadAllBytes(path), null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return LoadedReplay.Missing($"{path} cannot be read: {e.Message}");
            }
        }).ContinueWith(t => loop.Post(() => answered(t.Result)), TaskScheduler.Default);

    private byte[]? ReadOrNull(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"replays: {path} cannot be read: {e.Message}");
            return null;
        }
    }
}
