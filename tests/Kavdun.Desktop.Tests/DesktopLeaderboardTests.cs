/*
 * Drives DesktopLeaderboard with its embedded ranking, with a service run by the test, and with a
 * socket that never replies. Requests go out through callbacks, and a test then calls FramesUntil,
 * which runs engine frames until the expected answers have been collected. The frames must belong
 * to a World built on the same Platform the service was given, since that is where the answers are
 * delivered. xUnit makes a new instance for each test, so the log, preferences, world and
 * temporary folder are not shared between tests.
 */
using System.Net;
using System.Net.Sockets;
using Kavdun.Desktop;
using Kavdun.Engine;
using Kavdun.Leaderboard;

namespace Kavdun.Desktop.Tests;

/// <summary>The game's leaderboard service on the desktop, driven by the engine's own frame loop.</summary>
public sealed class DesktopLeaderboardTests : IDisposable
{
    private readonly MemoryDevLog log = new();
    private readonly MemoryPreferenceStore preferences = new();
    private readonly World world;
    private readonly string dataFolder = Directory.CreateTempSubdirectory("kavdun-data-").FullName;

    public DesktopLeaderboardTests() => world = new World(new Platform { Log = log, Preferences = preferences });

    /// <summary>
    /// All four folders are the same temporary one, so the ranking's database and the kept replays
    /// both end up under dataFolder.
    /// </summary>
    private UserFolders Folders => new(dataFolder, dataFolder, dataFolder, dataFolder);

    /// <summary>Runs frames until <paramref name="done"/> holds; answers can only arrive inside a frame.</summary>
    private void FramesUntil(Func<bool> done) => FramesUntil(world, done);

    /// <summary>
    /// The condition is checked before each frame, so one that already holds runs no frame at all.
    /// The world is a parameter for the test that builds a platform of its own.
    /// </summary>
    private static void FramesUntil(World world, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "no answer reached the main loop");
            // Gives workers and sockets real time to finish. The frame's own step stays 1/60 of a
            // second however long the wait was.
            Thread.Sleep(5);
            world.RunFrame(1 / 60.0);
        }
    }

    [Fact]
    public void Embedded_ranking_answers_on_the_main_loop_and_a_submit_need_not_wait_for_its_session()
    {
        using var service = DesktopLeaderboard.Create(null, 4, Folders, world.Platform);
        int main = Environment.CurrentManagedThreadId;
        var answers = new List<string>();
        IReadOnlyList<LeaderboardEntry>? list = null;

        int score = KeepBest(0);
        service.StartSession("Player", ok => answers.Add($"session {ok} {Environment.CurrentManagedThreadId == main}"));
        service.SubmitScore(4, "12345ana", score, ok => answers.Add($"submit {ok} {Environment.CurrentManagedThreadId == main}"));
        Thread.Sleep(100);
        Assert.Empty(answers);   // done on a worker by now, but held for the next frame
        FramesUntil(() => answers.Count == 2);
        // Sorted because the test does not fix which of the two answers arrives first.
        Assert.Equal(["session True True", "submit True True"], answers.Order());

        service.GetScores(4, 100, (ok, entries) => { Assert.True(ok); list = entries; });
        FramesUntil(() => list != null);
        Assert.Equal([new LeaderboardEntry(1, "12345ana", score)], list);
        Assert.True(File.Exists(Path.Combine(dataFolder, "leaderboard.db")));
    }

    [Fact]
    public void The_install_key_is_made_once_kept_in_the_preferences_and_never_logged()
    {
        string key;
        // The first service is disposed before the second is created, so the unchanged key must
        // have come through the preferences.
        using (var first = DesktopLeaderboard.Create(null, 1, Folders, world.Platform))
        {
            key = preferences.GetString(DesktopLeaderboard.InstallKeyPreference, "");
            Assert.Equal(43, key.Length);
            bool? answered = null;
            // The member id is 45 characters long, 5 digits and 40 letters.
            first.SubmitScore(1, "12345" + new string('x', 40), 5, ok => answered = ok);   // refused: a line in the log
            FramesUntil(() => answered != null);
            Assert.False(answered);
        }
        using var second = DesktopLeaderboard.Create(null, 1, Folders, world.Platform);
        Assert.Equal(key, preferences.GetString(DesktopLeaderboard.InstallKeyPreference, ""));
        // Without a line in the log, the check for the key below would pass on nothing.
        Assert.NotEmpty(log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.Contains(key));
    }

    [Fact]
    public void A_server_that_never_answers_gets_every_handler_a_failure_within_the_timeout()
    {
        // Port 0 lets the system pick a free port. Connections are never accepted by the test, but
        // the system still completes them, so a request waits for a reply that never comes.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // These 30 seconds outlast the 15 that FramesUntil allows, so only the service's own 300
        // milliseconds can bring the failures in time.
        var client = new LeaderboardClient(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}"), TimeSpan.FromSeconds(30));
        using var service = new DesktopLeaderboard(client, preferences, world.Platform.MainLoop, log, TimeSpan.FromMilliseconds(300));
        var answers = new List<string>();
        service.StartSession("Player", ok => answers.Add($"session {ok}"));
        service.SubmitScore(1, "12345ana", 10, ok => answers.Add($"submit {ok}"));
        service.GetScores(1, 100, (ok, entries) => answers.Add($"list {ok} {entries.Count}"));
        FramesUntil(() => answers.Count == 3);
        Assert.Equal(["list False 0", "session False", "submit False"], answers.Order());
        Assert.Contains(log.Lines, l => l.Contains("timed out"));
    }

    [Fact]
    public void A_data_folder_that_cannot_hold_the_ranking_fails_each_request_instead_of_the_game()
    {
        // An ordinary file stands where a folder is expected, so nothing can be created beneath
        // it.
        string blocked = Path.Combine(dataFolder, "not-a-folder");
        File.WriteAllText(blocked, "");
        using var service = DesktopLeaderboard.Create(null, 1, new UserFolders(dataFolder, dataFolder, blocked, dataFolder), world.Platform);
        bool? listed = null;
        service.GetScores(1, 100, (ok, _) => listed = ok);
        FramesUntil(() => listed != null);
        Assert.False(listed);
        Assert.Contains(log.Lines, l => l.Contains("cannot open"));
    }

    [Fact]
    public async Task Through_the_service_a_member_id_is_refused_to_a_second_install()
    {
        await using var server = await RunningServer.StartAsync();
        var answers = new List<bool>();
        int score = KeepBest(0);
        // Each round has empty preferences and so a different install key, while member, score and
        // kept replay stay the same. Only the install can explain the second refusal.
        foreach (var prefs in new[] { new MemoryPreferenceStore(), new MemoryPreferenceStore() })
        {
            var platform = new Platform { Log = log, Preferences = prefs };
            using var service = DesktopLeaderboard.Create(server.Address.ToString(), 1, Folders, platform);
            service.StartSession("Player", _ => { });
            service.SubmitScore(1, "12345ana", score, answers.Add);
            // Counting after the submit is sound because an answer can only be added inside a
            // frame, and none has run yet.
            int before = answers.Count;
            FramesUntil(new World(platform), () => answers.Count > before);
        }
        Assert.Equal([true, false], answers);
        Assert.Contains(log.Lines, l => l.Contains("another install"));
    }

    [Fact]
    public async Task Through_the_service_a_new_player_number_is_a_new_install_and_is_never_refused()
    {
        await using var server = await RunningServer.StartAsync();
        // Set before the service is created, so that the first key is made for player 12345.
        preferences.SetInt("secretID", 12345);
        using var service = DesktopLeaderboard.Create(server.Address.ToString(), 1, Folders, world.Platform);
        var answers = new List<bool>();
        void Submit(string member, int n)
        {
            // Replaces the kept replay first, so that it is the match whose score is submitted.
            KeepBest(n);
            service.SubmitScore(1, member, PlayedMatches.Score(n), answers.Add);
            int before = answers.Count;
            FramesUntil(() => answers.Count > before);
        }
        Submit("12345ana", 0);
        // Read before the player number changes, to have the old key to compare with.
        string firstKey = preferences.GetString(DesktopLeaderboard.InstallKeyPreference, "");
        // the game's reset draws another player number
        preferences.SetInt("secretID", 54321);
        service.StartSession("Player", _ => { });
        Submit("54321ana", 1);
        Assert.Equal([true, true], answers);
        Assert.NotEqual(firstKey, preferences.GetString(DesktopLeaderboard.InstallKeyPreference, ""));
        Assert.Equal(54321, preferences.GetInt(DesktopLeaderboard.InstallKeyPlayerPreference, 0));
        using var client = server.Client();
        // Both members remain on the board. The expected order relies on played match 1 ranking
        // above match 0.
        Assert.Equal(["54321ana", "12345ana"], (await client.GetScoresAsync(1, 10)).Select(e => e.MemberId));
    }

    /// <summary>Keeps a real match, one of the played ones, as the best one, as the game does after it; its score.</summary>
    private int KeepBest(int n)
    {
        int score = PlayedMatches.Score(n);
        string folder = Path.Combine(dataFolder, "replays");
        Directory.CreateDirectory(folder);
        // Overwrites any earlier best, so the folder holds just the latest match under that name.
        // The replay is looked up by score, not by n.
        File.WriteAllBytes(Path.Combine(folder, DesktopReplays.BestName), PlayedMatches.ReplayOf(score));
        return score;
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind rather than
        // failing the test.
        try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
    }
}
