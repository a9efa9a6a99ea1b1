namespace Kavdun.Leaderboard.Tests;

/// <summary>
/// What every way of keeping the ranking must do alike: the SQLite file, Redis, and the web service reached through
/// the game's HTTP client. Leaderboards 1 and 2 exist; any other does not. Every score is a played match's
/// (<see cref="PlayedMatches"/>): <c>S(0)</c> is the lowest recorded, <c>S(1)</c> the next, and so on.
/// </summary>
public abstract class LeaderboardContract : IAsyncLifetime
{
    protected const int Board = 1;
    protected ILeaderboard Lb { get; private set; } = null!;
    private readonly List<IAsyncDisposable> owned = [];

    /// <summary>A fresh, empty ranking with leaderboards 1 and 2.</summary>
    protected abstract Task<(ILeaderboard Board, IAsyncDisposable Owner)> OpenAsync();

    public async Task InitializeAsync()
    {
        var (board, owner) = await OpenAsync();
        Lb = board;
        owned.Add(owner);
    }

    public async Task DisposeAsync()
    {
        foreach (var o in owned) await o.DisposeAsync();
    }

    protected Task<string> Install(string? key = null) =>
        Lb.StartSessionAsync("Player", key ?? Secrets.NewKey()).ContinueWith(t => t.Result.Token);

    protected static int S(int n) => PlayedMatches.Score(n);

    /// <summary>A submit of a played score, with the replay of its match.</summary>
    protected Task Submit(string token, int board, string member, int score) =>
        Lb.SubmitScoreAsync(token, board, member, score, PlayedMatches.ReplayOf(score));

    protected async Task<(string Member, int Score)[]> Top(int count = 100, int board = Board) =>
        (await Lb.GetScoresAsync(board, count)).Select(e => (e.MemberId, e.Score)).ToArray();

    /// <summary>A submit of a played match's replay, whatever its score.</summary>
    protected Task SubmitMatch(string token, string member, byte[] replay) =>
        Lb.SubmitScoreAsync(token, Board, member, Game.Replay.TryRead(replay, out var r, out _) ? r!.Score : -1, replay);

    /// <summary>Four matches of their own that all end with <c>S(0)</c>.</summary>
    protected static byte[] Tied(int n) => n == 0 ? PlayedMatches.ReplayOf(S(0)) : PlayedMatches.Tie(n - 1);

    [Fact]
    public async Task Top_list_is_best_first_with_ranks_from_1_and_cut_at_the_count()
    {
        int[] scores = [S(1), S(3), S(0), S(2)];
        for (int i = 0; i < scores.Length; i++) await Submit(await Install(), Board, $"1000{i}p{i}", scores[i]);

        var all = await Lb.GetScoresAsync(Board, 100);
        Assert.Equal([("10001p1", S(3)), ("10003p3", S(2)), ("10000p0", S(1)), ("10002p2", S(0))], all.Select(e => (e.MemberId, e.Score)));
        Assert.Equal([1, 2, 3, 4], all.Select(e => e.Rank));
        Assert.Equal([("10001p1", S(3)), ("10003p3", S(2))], await Top(2));
        Assert.Empty(await Top(board: 2));
    }

    [Fact]
    public async Task A_member_keeps_its_best_score_and_an_equal_one_keeps_its_earlier_place()
    {
        var ana = await Install();
        var bob = await Install();
        await SubmitMatch(ana, "11111ana", Tied(0));
        await SubmitMatch(bob, "22222bob", Tied(1));
        await SubmitMatch(ana, "11111ana", Tied(2));  // equal, another match of hers: ana reached it first and stays first
        Assert.Equal([("11111ana", S(0)), ("22222bob", S(0))], await Top());

        await Submit(bob, Board, "22222bob", S(2));
        await Submit(bob, Board, "22222bob", S(1));   // lower: ignored
        Assert.Equal([("22222bob", S(2)), ("11111ana", S(0))], await Top());
    }

    [Fact]
    public async Task Equal_scores_rank_by_who_reached_them_first_not_by_name()
    {
        // submitted in an order that is neither the text's order nor its reverse, each from an install of its own
        string[] members = ["55555max", "99998zed", "10000abe", "10000aaa"];
        for (int i = 0; i < members.Length; i++) await SubmitMatch(await Install(), members[i], Tied(i));
        Assert.Equal(members, (await Top()).Select(e => e.Member));
    }

    [Fact]
    public async Task Submits_at_the_same_time_each_keep_the_members_best()
    {
        // four sessions of one install, each racing its own member's two matches up and down: a match is one row,
        // so each member has matches of its own
        string key = Secrets.NewKey();
        var tokens = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Install(key)));
        await Task.WhenAll(tokens.SelectMany((token, i) => Enumerable.Range(0, 8).Select(n =>
            Task.Run(() => Submit(token, Board, $"10000p{i}", S(2 * i + (n % 2)))))));
        Assert.Equal([("10000p3", S(7)), ("10000p2", S(5)), ("10000p1", S(3)), ("10000p0", S(1))], await Top());
    }

    [Fact]
    public async Task One_match_fills_one_row_under_the_member_it_was_sent_for_last()
    {
        var token = await Install();
        await Submit(token, Board, "12345ana", S(2));
        await Submit(token, Board, "12345bob", S(2));   // the player took another nickname: the row goes with the match
        Assert.Equal([("12345bob", S(2))], await Top());
        Assert.Equal(Refusal.NotFound, (await Assert.ThrowsAsync<LeaderboardException>(() => Lb.GetReplayAsync(Board, "12345ana"))).Refusal);
        // the old nickname keeps a row for a match of its own, and the member id stays the install's
        await Submit(token, Board, "12345ana", S(1));
        Assert.Equal([("12345bob", S(2)), ("12345ana", S(1))], await Top());
        var stranger = await Install();
        Assert.Equal(Refusal.NotOwner, (await Assert.ThrowsAsync<LeaderboardException>(() => Submit(stranger, Board, "12345ana", S(3)))).Refusal);
        // sent again for a member with a better record of its own, the match leaves its row and takes none
        await Submit(token, Board, "12345bob", S(1));
        Assert.Equal([("12345bob", S(2))], await Top());
    }

    [Fact]
    public async Task An_install_submits_under_the_player_number_of_its_first_submit_on_each_leaderboard()
    {
        var token = await Install();
        await Submit(token, Board, "12345ana", S(0));
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => Submit(token, Board, "54321ana", S(1)));
        Assert.Equal(Refusal.NotOwner, e.Refusal);
        Assert.Contains("player number", e.Message);
        Assert.Equal([("12345ana", S(0))], await Top());
        // another leaderboard is a first submit of its own
        await Submit(token, 2, "54321ana", S(1));
        Assert.Equal([("54321ana", S(1))], await Top(board: 2));
    }

    [Fact]
    public async Task Each_leaderboard_is_ranked_apart()
    {
        var token = await Install();
        await Submit(token, 1, "12345ana", S(0));
        await Submit(token, 2, "12345ana", S(3));
        Assert.Equal([("12345ana", S(0))], await Top(board: 1));
        Assert.Equal([("12345ana", S(3))], await Top(board: 2));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("forged-token-that-the-service-never-gave-out")]
    public async Task A_submit_without_a_session_it_was_given_is_refused_and_stores_nothing(string? token)
    {
        await Install();
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => Submit(token!, Board, "12345ana", S(0)));
        Assert.Equal(Refusal.NoSession, e.Refusal);
        Assert.Contains("session", e.Message);
        Assert.Empty(await Top());
    }

    [Fact]
    public async Task A_member_id_belongs_to_the_install_that_submitted_it_first()
    {
        string firstKey = Secrets.NewKey();
        var first = await Install(firstKey);
        var other = await Install();
        await Submit(first, Board, "12345ana", S(0));

        var e = await Assert.ThrowsAsync<LeaderboardException>(() => Submit(other, Board, "12345ana", S(3)));
        Assert.Equal(Refusal.NotOwner, e.Refusal);
        Assert.Contains("another install", e.Message);
        Assert.Equal([("12345ana", S(0))], await Top());

        // the owner is the install, not the session: a new session of the same install may go on
        await Submit(await Install(firstKey), Board, "12345ana", S(2));
        Assert.Equal([("12345ana", S(2))], await Top());
    }

    /// <summary>The web service's own check, as the stores meet it behind the service.</summary>
    protected static IReplayCheck Checker() => SharedChecker;

    internal static IReplayCheck SharedReplayCheck => SharedChecker;

    // one for every store's tests: its threads last the run, and the same bytes come to the same verdict in any test
    private static readonly Server.ReplayCheckPool SharedChecker = new(2, 64, 64, TimeSpan.FromSeconds(60));

    public static TheoryData<string?, int, int, Refusal> BadSubmits => new()
    {
        { "12345ana", -1, Board, Refusal.BadRequest },
        { "1234ana", 10, Board, Refusal.BadRequest },           // four digits
        { "12a45ana", 10, Board, Refusal.BadRequest },
        { "", 10, Board, Refusal.BadRequest },
        { null, 10, Board, Refusal.BadRequest },
        { "12345" + new string('x', 17), 10, Board, Refusal.BadRequest },
        { "12345an\na", 10, Board, Refusal.BadRequest },
        { "12345an\u0007", 10, Board, Refusal.BadRequest },
        { "12345an\ud800", 10, Board, Refusal.BadRequest },    // half a surrogate pair
        { "12345ana", 10, 3, Refusal.UnknownLeaderboard },
        { "12345ana", 10, 0, Refusal.UnknownLeaderboard },
        { "12345ana", 10, -1, Refusal.UnknownLeaderboard },
    };

    [Theory]
    // enumerated at run time: a half surrogate pair does not survive the runner's serialising of test cases
    [MemberData(nameof(BadSubmits), DisableDiscoveryEnumeration = true)]
    public async Task A_bad_submit_is_refused_with_a_reason_and_stores_nothing(string? member, int score, int board, Refusal expected)
    {
        var token = await Install();
        var e = await Assert.ThrowsAsync<LeaderboardException>(() =>
            Lb.SubmitScoreAsync(token, board, member!, score, PlayedMatches.ReplayOf(S(0))));
        Assert.Equal(expected, e.Refusal);
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
        Assert.Empty(await Top(board: 1));
        Assert.Empty(await Top(board: 2));
    }

    public static TheoryData<string, string?> NicknameCases => new()
    {
        { "\u202e1 :erocs", "format" },                    // shown backwards: "score: 1"
        { "a\u200bb", "format" },                          // a zero-width space
        { "\u2066ana\u2069", "format" },                  // a bidi isolate round it
        { "a\u200db", "format" },                          // a joiner between letters joins nothing
        { "a\ufe0fb", "invisible" },                       // a variation selector outside an emoji
        { "\u3164", "invisible" },                         // a filler that shows as nothing
        { "ana ", "white space" },
        { " ana", "white space" },
        { "   ", "white space" },                          // a blank row
        { string.Concat(Enumerable.Repeat("e\u0301", 17)), "17 characters" },
        { string.Concat(Enumerable.Repeat("\U0001F1EB\U0001F1F7", 9)), null },   // nine flags
        { string.Concat(Enumerable.Repeat("\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466", 4)), null },  // four families
        { string.Concat(Enumerable.Repeat("e\u0301", 16)), null },                  // sixteen decomposed "é"
        { "\u2764\uFE0F 1\uFE0F\u20E3 \U0001F44D\U0001F3FD \U0001F3F4\U000E0067\U000E0062\U000E0065\U000E006E\U000E0067\U000E007F", null },
        { "Zo\u00eb \u00d1and\u00fa", null },
    };

    [Theory]
    [MemberData(nameof(NicknameCases), DisableDiscoveryEnumeration = true)]
    public async Task A_nickname_shows_what_it_is_and_is_counted_as_a_reader_counts_it(string nickname, string? refusedFor)
    {
        var token = await Install();
        if (refusedFor == null)
        {
            await Submit(token, Board, "12345" + nickname, S(0));
            Assert.Equal([("12345" + nickname, S(0))], await Top());
            return;
        }
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => Submit(token, Board, "12345" + nickname, S(0)));
        Assert.Equal(Refusal.BadRequest, e.Refusal);
        Assert.Contains(refusedFor, e.Message);
        Assert.Empty(await Top());
    }

    [Theory]
    [InlineData("12345")]                           // an empty nickname
    [InlineData("12345abcdefghijklmnop")]          // sixteen characters
    [InlineData("12345Zo\u00eb \u00f1and\u00fa😀😀😀😀😀😀😀")]  // sixteen as a reader counts them, 23 in UTF-16
    [InlineData("1000012345")]                      // digits in the nickname too
    public async Task Member_ids_the_game_can_make_are_kept_as_sent(string member)
    {
        var token = await Install();
        await Submit(token, Board, member, S(0));
        Assert.Equal([(member, S(0))], await Top());
    }

    /// <summary>Member ids at the edges of the player numbers an install draws, and whether the ranking keeps them.</summary>
    public static TheoryData<string, bool> PlayerNumbers => new()
    {
        { "9999ana", false },    // four digits
        { "09999ana", false },   // five digits, still below 10000
        { "10000ana", true },
        { "100000", true },      // the nickname "0": it may start with a digit
        { "99998ana", true },
        { "999981", true },
        { "99999ana", false },   // the bound the draw never reaches
        { "999990", false },     // a sixth digit is the nickname's, not a bigger number
        { "nickname", false },   // no player number at all
    };

    [Theory]
    [MemberData(nameof(PlayerNumbers))]
    public async Task Only_a_player_number_an_install_can_draw_is_kept(string member, bool kept)
    {
        var token = await Install();
        if (kept)
        {
            await Submit(token, Board, member, S(0));
            Assert.Equal([(member, S(0))], await Top());
            return;
        }
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => Submit(token, Board, member, S(0)));
        Assert.Equal(Refusal.BadRequest, e.Refusal);
        Assert.Contains("from 10000 to 99998", e.Message);
        Assert.Empty(await Top());
    }

    /// <summary>A replay with one change made and its CRC made good again, so that only the change is wrong.</summary>
    private static byte[] Resealed(byte[] replay, Action<byte[]> change)
    {
        var copy = (byte[])replay.Clone();
        change(copy);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(copy.Length - 4),
            System.IO.Hashing.Crc32.HashToUInt32(copy.AsSpan(0, copy.Length - 4)));
        return copy;
    }

    [Theory]
    [InlineData("another match's replay", "the replay ends with")]
    [InlineData("a made-up top score", "not 2147483647")]
    [InlineData("a damaged replay", "the replay cannot be read: the file is damaged")]
    [InlineData("not a replay", "the replay cannot be read: not a replay")]
    [InlineData("another rules version", "rules version 3 is not known here")]
    [InlineData("no replay", "a score needs the replay")]
    public async Task A_score_without_a_replay_that_plays_to_it_is_refused_with_why_and_stores_nothing(string proof, string reason)
    {
        var token = await Install();
        byte[] real = PlayedMatches.ReplayOf(S(1));
        var (score, replay) = proof switch
        {
            "another match's replay" => (S(1), PlayedMatches.ReplayOf(S(0))),
            "a made-up top score" => (int.MaxValue, real),
            "a damaged replay" => (S(1), Damaged(real)),
            "not a replay" => (S(1), "{\"score\":2147483647}"u8.ToArray()),
            // the rules version is the byte after the magic and the format version
            "another rules version" => (S(1), Resealed(real, b => b[5] = 3)),
            _ => (S(1), Array.Empty<byte>()),
        };
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => Lb.SubmitScoreAsync(token, Board, "12345ana", score, replay));
        Assert.Equal(Refusal.BadRequest, e.Refusal);
        Assert.Contains(reason, e.Message);
        Assert.Empty(await Top());
        await Assert.ThrowsAsync<LeaderboardException>(() => Lb.GetReplayAsync(Board, "12345ana"));

        static byte[] Damaged(byte[] replay)
        {
            var copy = (byte[])replay.Clone();
            copy[copy.Length / 2] ^= 0x40;
            return copy;
        }
    }

    [Fact]
    public async Task A_replay_whose_ending_was_changed_is_refused_though_its_match_was_checked_before()
    {
        var token = await Install();
        await Submit(token, Board, "12345ana", S(1));
        // the other ending ("left before its end" for one that ended in game over, or the other way round), the
        // checksum made good: fresh bytes of a match already checked
        var changed = Resealed(PlayedMatches.ReplayOf(S(1)), b => b[^5] ^= 1);
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => Lb.SubmitScoreAsync(token, Board, "12345bob", S(1), changed));
        Assert.Equal(Refusal.BadRequest, e.Refusal);
        Assert.Matches("(ends in game over|was left before its end), recorded as", e.Message);
        Assert.Equal([("12345ana", S(1))], await Top());
    }

    [Fact]
    public async Task A_match_counts_for_the_install_that_sent_it_first()
    {
        var player = await Install();
        var copier = await Install();
        await Submit(player, Board, "12345ana", S(2));
        // the bytes the ranking serves for ana
        var served = await Lb.GetReplayAsync(Board, "12345ana");
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => Lb.SubmitScoreAsync(copier, Board, "54321eve", S(2), served));
        Assert.Equal(Refusal.NotOwner, e.Refusal);
        Assert.Contains("sent in first by another install", e.Message);
        await Assert.ThrowsAsync<LeaderboardException>(() => Lb.GetReplayAsync(Board, "54321eve"));
        // the match stays the first install's after it is no longer its record; that install may put it under another
        // member id of its own
        await Submit(player, Board, "12345ana", S(3));
        await Assert.ThrowsAsync<LeaderboardException>(() => Submit(copier, Board, "54321eve", S(2)));
        await Submit(player, Board, "12345bob", S(2));
        Assert.Equal([("12345ana", S(3)), ("12345bob", S(2))], await Top());
    }

    [Fact]
    public async Task A_played_score_is_kept_with_its_replay_which_comes_back_byte_for_byte()
    {
        var token = await Install();
        await Submit(token, Board, "12345ana", S(2));
        await Submit(token, Board, "12345ana", S(0));  // lower: neither score nor replay changes
        Assert.Equal([("12345ana", S(2))], await Top());
        Assert.Equal(PlayedMatches.ReplayOf(S(2)), await Lb.GetReplayAsync(Board, "12345ana"));
        Assert.Empty(await Top(board: 2));
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => Lb.GetReplayAsync(2, "12345ana"));
        Assert.Contains("no record", e.Message);
        Assert.Equal(Refusal.NotFound, e.Refusal);
        // not the same as no leaderboard at all: the game's client tells the two apart
        Assert.Equal(Refusal.UnknownLeaderboard, (await Assert.ThrowsAsync<LeaderboardException>(() => Lb.GetReplayAsync(7, "12345ana"))).Refusal);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(101)]
    [InlineData(-5)]
    public async Task A_count_outside_1_to_100_is_refused(int count)
    {
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => Lb.GetScoresAsync(Board, count));
        Assert.Equal(Refusal.BadRequest, e.Refusal);
        Assert.Contains("1 to 100", e.Message);
    }

    [Fact]
    public async Task An_unknown_leaderboard_has_no_list()
    {
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => Lb.GetScoresAsync(7, 10));
        Assert.Equal(Refusal.UnknownLeaderboard, e.Refusal);
    }

    [Theory]
    [InlineData("player", "ok")]
    [InlineData("", "ok")]
    [InlineData("Player", "short")]
    [InlineData("Player", "has spaces in it, which keys never do")]
    [InlineData("Player", null)]
    public async Task A_session_needs_the_identifier_Player_and_a_well_formed_install_key(string player, string? key)
    {
        string? installKey = key == "ok" ? Secrets.NewKey() : key;
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => Lb.StartSessionAsync(player, installKey!));
        Assert.Equal(Refusal.BadRequest, e.Refusal);
        Assert.Contains(player == "Player" ? "install key" : "\"Player\"", e.Message);
    }
}

[Trait("Category", "Unit")]
public sealed class SqliteStoreContract : LeaderboardContract
{
    protected override Task<(ILeaderboard, IAsyncDisposable)> OpenAsync()
    {
        var store = new SqliteStore(RunningServer.TempDb());
        return Task.FromResult<(ILeaderboard, IAsyncDisposable)>((new LeaderboardService(store, new HashSet<int> { 1, 2 }, Checker()), store));
    }
}

[Trait("Category", "Redis")]
[Collection(RedisCollection.Name)]
public sealed class RedisStoreContract(RedisServer redis) : LeaderboardContract
{
    protected override async Task<(ILeaderboard, IAsyncDisposable)> OpenAsync()
    {
        // a key prefix of its own keeps each test's ranking apart on the one server
        var store = await RedisStore.ConnectAsync(redis.Endpoint, $"test{Guid.NewGuid():N}:");
        return (new LeaderboardService(store, new HashSet<int> { 1, 2 }, Checker()), store);
    }
}

[Trait("Category", "Unit")]
public sealed class HttpServiceContract : LeaderboardContract
{
    protected override async Task<(ILeaderboard, IAsyncDisposable)> OpenAsync()
    {
        var server = await RunningServer.StartAsync();
        var client = server.Client();
        return (client, new Both(client, server));
    }

    private sealed class Both(LeaderboardClient client, RunningServer server) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            client.Dispose();
            await server.DisposeAsync();
        }
    }
}
