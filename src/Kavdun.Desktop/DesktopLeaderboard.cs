using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Leaderboard;

namespace Kavdun.Desktop;

/// <summary>
/// The game's leaderboard on the desktop: the web service when an address is set, else a ranking in a SQLite file
/// in the user's data folder. Requests run on the thread pool; every answer, good or bad, comes back through the
/// main loop, once, within the timeout. A score goes with the replay of the best match (<see cref="DesktopReplays"/>),
/// which either ranking re-plays before it keeps the score.
/// </summary>
public sealed partial class DesktopLeaderboard : ILeaderboardService, IDisposable
{
    /// <summary>The preference under which this install keeps its secret key. It is never logged.</summary>
    public const string InstallKeyPreference = "installKey";
    /// <summary>The preference that names the player number the key was made for: to the ranking an install is one
    /// player, so a new number (a first start, a reset) is a new install, with a key of its own.</summary>
    public const string InstallKeyPlayerPreference = "installKeyPlayer";
    /// <summary>Where the game keeps its player number.</summary>
    private const string PlayerNumberPreference = "secretID";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly ILeaderboard board;
    private readonly MainLoop loop;
    private readonly IDevLog log;
    private readonly TimeSpan timeout;
    private readonly IPreferenceStore preferences;
    // touched only on the main loop, as the session is
    private string installKey;
    private readonly IAsyncDisposable? owned;
    private readonly string? replaysFolder;
    // touched only on the main loop: every public call comes from a behaviour
    private Task<string?>? session;

    /// <param name="replaysFolder">where <see cref="DesktopReplays"/> keeps the best match; null: no replay goes with a score</param>
    public DesktopLeaderboard(ILeaderboard board, IPreferenceStore preferences, MainLoop loop, IDevLog log, TimeSpan timeout,
        IAsyncDisposable? owned = null, string? replaysFolder = null)
    {
        this.replaysFolder = replaysFolder;
        this.board = board;
        this.loop = loop;
        this.log = log;
        this.timeout = timeout;
        this.owned = owned;
        this.preferences = preferences;
        installKey = InstallKey(preferences);
    }

    /// <summary>
    /// The install key for <paramref name="playerNumber"/>. A key from before keys named their number, or made
    /// before the game had saved its number, becomes this number's; a key made for another number is replaced, and
    /// the session it opened with it, so that the ranking never sees one install under two player numbers.
    /// </summary>
    private string KeyFor(int? playerNumber)
    {
        if (playerNumber is not { } number) return installKey;
        int madeFor = preferences.GetInt(InstallKeyPlayerPreference, -1);
        if (madeFor == number) return installKey;
        if (madeFor != -1)
        {
            installKey = Secrets.NewKey();
            preferences.SetString(InstallKeyPreference, installKey);
            session = null;
            log.Write("leaderboard: a new player number, so a new install key");
        }
        preferences.SetInt(InstallKeyPlayerPreference, number);
        preferences.Save();
        return installKey;
    }

    private int? SavedPlayerNumber() =>
        preferences.HasKey(PlayerNumberPreference) ? preferences.GetInt(PlayerNumberPreference, 0) : null;

    private static int? PlayerNumberOf(string memberId) =>
        memberId is { Length: >= Rules.PlayerNumberLength } &&
        int.TryParse(memberId.AsSpan(0, Rules.PlayerNumberLength), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n : null;

    /// <summary>The client for <paramref name="server"/>, or the embedded ranking when it is null.</summary>
    /// <param name="replaysFolder">as <see cref="DesktopSettings.ReplaysPath"/>; null: the data folder's own</param>
    /// <param name="touring">the tour's ranking on this computer keeps a day's board too</param>
    public static DesktopLeaderboard Create(string? server, int leaderboardId, UserFolders folders, Platform platform, string? replaysFolder = null,
        bool touring = false)
    {
        replaysFolder ??= Path.Combine(folders.Data, "replays");
        if (server != null)
        {
            var client = new LeaderboardClient(new Uri(server), DefaultTimeout);
            return new DesktopLeaderboard(client, platform.Preferences, platform.MainLoop, platform.Log, DefaultTimeout, new DisposeClient(client), replaysFolder);
        }
        string path = Path.Combine(folders.Data, "leaderboard.db");
        try
        {
            var store = new SqliteStore(path);
            var local = new LeaderboardService(store, new HashSet<int> { leaderboardId }, new OfflineReplayCheck());
            return new DesktopLeaderboard(local, platform.Preferences, platform.MainLoop, platform.Log, DefaultTimeout, store, replaysFolder)
            {
                ownDays = touring ? TourDays(local, platform.Clock) : null,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            // a ranking that cannot be kept is no reason not to play: every request answers with a failure
            platform.Log.Write($"leaderboard: cannot open {path}: {e.Message}");
            return new DesktopLeaderboard(new Unusable(e.Message), platform.Preferences, platform.MainLoop, platform.Log, DefaultTimeout);
        }
    }

    private sealed class Unusable(string reason) : ILeaderboard
    {
        public Task<Session> StartSessionAsync(string playerIdentifier, string installKey, CancellationToken cancel = default) => Fail<Session>();
        public Task SubmitScoreAsync(string sessionToken, int leaderboardId, string memberId, int score, byte[] replay, CancellationToken cancel = default) => Fail<bool>();
        public Task<byte[]> GetReplayAsync(int leaderboardId, string memberId, CancellationToken cancel = default) => Fail<byte[]>();
        public Task<IReadOnlyList<LeaderboardEntry>> GetScoresAsync(int leaderboardId, int count, CancellationToken cancel = default) => Fail<IReadOnlyList<LeaderboardEntry>>();
        private Task<T> Fail<T>() => Task.FromException<T>(new LeaderboardException(Refusal.Unavailable, "the ranking file cannot be used: " + reason));
    }

    /// <summary>The key made once per install with the system's CSPRNG and kept in the preference store; a key
    /// that the rules would refuse (edited by hand) is replaced, so the install keeps working.</summary>
    private static string InstallKey(IPreferenceStore preferences)
    {
        string key = preferences.GetString(InstallKeyPreference, "");
        try
        {
            Rules.CheckSession(Rules.PlayerIdentifier, key);
            return key;
        }
        catch (LeaderboardException)
        {
            key = Secrets.NewKey();
            preferences.SetString(InstallKeyPreference, key);
            preferences.Save();
            return key;
        }
    }

    public void StartSession(string playerIdentifier, Action<bool> answered)
    {
        string key = KeyFor(SavedPlayerNumber());
        var started = Run(async cancel => (string?)(await board.StartSessionAsync(playerIdentifier, key, cancel)).Token, "start session");
        session = started;
        Answer(started, t => answered(t is { IsCompletedSuccessfully: true, Result: not null }));
    }

    /// <summary>The session this install has, or one started with <paramref name="key"/>.</summary>
    private Task<string?> OpenSession(string key) =>
        session ??= Run(async cancel => (string?)(await board.StartSessionAsync(Rules.PlayerIdentifier, key, cancel)).Token, "start session");

    public void SubmitScore(int leaderboardId, string memberId, int score, Action<bool> answered)
    {
        // the game submits without waiting for its session's answer, so the submit waits for it here
        var opened = OpenSession(KeyFor(PlayerNumberOf(memberId)));
        var submitted = Run(async cancel =>
        {
            string? token = await opened.WaitAsync(cancel);
            if (token == null) return false;
            await board.SubmitScoreAsync(token, leaderboardId, memberId, score, await BestReplay(cancel), cancel);
            return true;
        }, "submit score");
        Answer(submitted, t => answered(t is { IsCompletedSuccessfully: true, Result: true }));
    }

    public void GetScores(int leaderboardId, int count, Action<bool, IReadOnlyList<LeaderboardEntry>> answered)
    {
        var fetched = Run<IReadOnlyList<LeaderboardEntry>?>(async cancel =>
            await board.GetScoresAsync(leaderboardId, count, cancel), "get scores");
        Answer(fetched, t => answered(t is { IsCompletedSuccessfully: true, Result: not null }, t.IsCompletedSuccessfully ? t.Result ?? [] : []));
    }

    /// <summary>The replay the ranking keeps beside a member's best score, for the game to watch.</summary>
    public void FetchReplay(int leaderboardId, string memberId, Action<LoadedReplay> answered)
    {
        var fetched = Run<byte[]?>(async cancel => await board.GetReplayAsync(leaderboardId, memberId, cancel), "get replay");
        Answer(fetched, t => answered(t is { IsCompletedSuccessfully: true, Result: { } bytes }
            ? new LoadedReplay(bytes, null)
            : LoadedReplay.Missing($"the ranking has no replay of {memberId}")));
    }

    /// <summary>The best match's replay as it was kept; none when there is none, which the ranking refuses.</summary>
    private async Task<byte[]> BestReplay(CancellationToken cancel)
    {
        if (replaysFolder == null) return [];
        string path = Path.Combine(replaysFolder, DesktopReplays.BestName);
        try
        {
            return await File.ReadAllBytesAsync(path, cancel);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"leaderboard: no replay of the best match to send ({e.Message})");
            return [];
        }
    }

    /// <summary>Runs a request off the main loop; a failure is logged (its message, never a key) and yields the default.</summary>
    private Task<T?> Run<T>(Func<CancellationToken, Task<T>> request, string what) => Task.Run(async () =>
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            return await request(cancel.Token);
        }
        catch (LeaderboardException e)
        {
            log.Write($"leaderboard: {what} refused: {e.Message}");
        }
        catch (OperationCanceledException)
        {
            log.Write($"leaderboard: {what} timed out after {timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e)
        {
            log.Write($"leaderboard: {what} failed: {e.GetType().Name}: {e.Message}");
        }
        return default;
    });

    private void Answer<T>(Task<T> task, Action<Task<T>> handler) =>
        task.ContinueWith(t => loop.Post(() => handler(t)), TaskScheduler.Default);

    public void Dispose() => owned?.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private sealed class DisposeClient(LeaderboardClient client) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            client.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
