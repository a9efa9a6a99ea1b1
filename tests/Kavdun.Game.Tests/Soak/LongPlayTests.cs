using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;
using Kavdun.Game.Tests.Screens;
using Kavdun.Game.Tests.Title;
using Xunit.Abstractions;

namespace Kavdun.Game.Tests.Soak;

/// <summary>
/// Long play in one run of the game: match after match played by the bot, each reached the way a player reaches
/// it (the title's play button, or play-again on the game-over panel) and each left from its game-over panel,
/// again or back to the title. Every board
/// rule holds at every step, and no scene load leaves anything behind: each match and each visit of the title
/// starts with the same objects alive as the first, every object of the scenes left behind is collected, and the
/// managed heap does not climb from match to match.
/// </summary>
[Collection(ProcessHeap.Name)]
public class LongPlayTests(ITestOutputHelper output)
{
    // KAVDUN_SOAK_FULL=1 plays the full 1,000 matches (40 otherwise); KAVDUN_SOAK_SEED=n replays the run of seed n
    private static readonly bool Full = Environment.GetEnvironmentVariable("KAVDUN_SOAK_FULL") == "1";

    [Fact]
    public void Match_after_match_through_the_scene_loads_keeps_the_board_sound_and_leaves_nothing_behind()
    {
        int runSeed = int.TryParse(Environment.GetEnvironmentVariable("KAVDUN_SOAK_SEED"), out var s) ? s : Random.Shared.Next();
        output.WriteLine($"run seed {runSeed}");
        var run = new Run(runSeed, Full ? 1000 : 40);
        try
        {
            run.Play();
        }
        finally
        {
            foreach (var line in run.Report()) output.WriteLine(line);
        }

        // the bot plays real matches, not just lets them fill up: chains go and levels are reached
        Assert.True(run.Figures.Sum(f => f.Cleared) >= run.Figures.Length * 3, "too few pieces cleared");
        Assert.True(run.Figures.Count(f => f.Level >= 3) >= run.Figures.Length / 2, "too few matches past level 2");
        Assert.True(run.TitleVisits >= 2 && run.PlayAgains >= 2, $"{run.TitleVisits} title visits, {run.PlayAgains} play-agains");
        // every match was recorded, and its replay, played in a world of its own, came out the same to the step
        Assert.True(run.Verified == run.Figures.Length && run.Mismatches.Count == 0,
            $"{run.Verified} of {run.Figures.Length} matches verified; mismatches:\n" + string.Join("\n", run.Mismatches));

        var (climb, bound) = run.HeapClimb();
        Assert.True(climb < bound, $"the heap climbs by {climb:F0} bytes a match, past {bound:F0} (a blocker, the " +
                                   $"smallest object a match makes, is {run.ObjectBytes}); after each match's load: " +
                                   string.Join(", ", run.Heap));
    }

    private readonly record struct Played(int Index, int Seed, long Steps, int Dealt, int Cleared, int Drags, int Level,
        int Score, bool Over, bool DeadEnd);

    /// <summary>One host, one run of the game, and what it measured.</summary>
    private sealed class Run
    {
        /// <summary>Matches played before the heap's baseline, while first-time work (the JIT, caches, pools)
        /// settles.</summary>
        private const int WarmUp = 15;

        private readonly int count;
        private readonly Random dice;
        private readonly HeadlessHost host;
        private readonly CountingLog log = new();
        private readonly Stopwatch clock = new();
        private readonly MatchRecorder recorder;
        private Replay? recorded;

        // the objects of the scenes in play, by weak reference: once their scene is left they must all be collected
        // (room for several matches' worth, so the list never grows in the middle of the heap's figures)
        private readonly List<WeakReference<SceneObject>> tracked = new(1 << 16);
        private long newestSeen;

        private Dictionary<string, int>? matchObjects;
        private Dictionary<string, int>? titleObjects;
        private readonly Dictionary<string, int> faultKinds = new();
        private int faults;

        public Run(int seed, int count)
        {
            this.count = count;
            dice = new Random(seed);
            Figures = new Played[count];
            Heap = new long[count];
            host = GameHost.Boot(TitleHost.Returning("Soak"), seed: seed);
            // the desktop writes its log to a file; a log kept in memory would grow with the run
            host.World.Platform.Log = log;
            recorder = new MatchRecorder(host.World);
            recorder.Recorded += replay => recorded = replay;
            Track(host.World);
        }

        public Played[] Figures { get; }
        /// <summary>The managed heap at the start of each match, after a full collection.</summary>
        public long[] Heap { get; }
        public int TitleVisits { get; private set; }
        public int PlayAgains { get; private set; }
        public int MostSounds { get; private set; }
        public long ObjectBytes { get; private set; }
        public int Verified { get; private set; }
        public List<string> Mismatches { get; } = new();

        public void Play()
        {
            ObjectBytes = OneObjectBytes();
            clock.Start();
            host.Step(201);
            Assert.Equal(KavdunGame.TitleScene, host.World.CurrentSceneName);
            for (int i = 0; i < count; i++)
            {
                if (host.World.CurrentSceneName == KavdunGame.TitleScene) StartFromTitle();
                Assert.Equal(KavdunGame.GameplayScene, host.World.CurrentSceneName);
                CheckCollected($"match {i}");
                Heap[i] = Settle();
                CheckObjects(ref matchObjects, $"match {i}");

                int seed = dice.Next();
                // the finger rests after a while, so the board fills up and the match ends
                int playing = dice.Next(300, 5000);
                try
                {
                    Figures[i] = PlayOne(i, seed, playing);
                }
                catch (Exception e)
                {
                    throw new InvalidOperationException($"match {i} (seed {seed}, finger rests at step {playing})", e);
                }
                bool again = i < count - 1 && dice.Next(2) == 0;
                Leave(again);
                if (!again)
                {
                    CheckCollected($"title after match {i}");
                    CheckObjects(ref titleObjects, $"title after match {i}");
                }
            }
            clock.Stop();
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private Played PlayOne(int index, int seed, int playing)
        {
            recorded = null;
            var match = new BotMatch(host, seed, playing) { Stepped = Track };
            match.Play();
            Verify(index, seed);
            foreach (var fault in match.Passing)
            {
                var kind = BotMatch.NewPiece(fault) ? "a new piece has its blocker where it was made" : Kind(fault);
                faultKinds[kind] = faultKinds.GetValueOrDefault(kind) + 1;
            }
            faults += match.Passing.Count;
            Assert.False(match.DeadEnd, "waits at a tutorial stop that no chain can pass: " + match.State());
            Assert.True(match.Over, "no game over: " + match.State());
            Assert.Empty(host.Pieces());
            return new Played(index, seed, match.Steps, match.Dealt, match.Cleared, match.Drags, match.Level,
                match.Score, match.Over, match.DeadEnd);
        }

        /// <summary>The match just played, as its recorder kept it, re-played in a fresh world of its own.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Verify(int index, int seed)
        {
            if (recorded == null)
            {
                Mismatches.Add($"match {index} (seed {seed}): not recorded");
                return;
            }
            var outcome = ReplayVerifier.Verify(Replay.Read(recorded.ToBytes()));
            Verified++;
            if (!outcome.Reproduced) Mismatches.Add($"match {index} (seed {seed}, match seed {recorded.Seed}): {outcome}");
        }

        /// <summary>A player back on the title looks at it a moment, then presses play.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private void StartFromTitle()
        {
            TitleVisits++;
            host.Frame(dice.Next(2, 90));
            var menu = host.Get<_scr_tittleScreenMenu>(ObjectNames.MainMenu);
            var play = menu.playButton.ActiveInHierarchy ? menu.playButton : menu.playButtonADS;
            Assert.True(play.ActiveInHierarchy, "no play button on the title");
            host.Tap(play);
        }

        /// <summary>The game-over panel's play-again or back to the title, pressed once its buttons are up.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private void Leave(bool again)
        {
            var control = host.Control();
            var options = control.gameOverOptions;
            Assert.True(options.ActiveInHierarchy, "the game-over panel shows no buttons");
            if (again) PlayAgains++;
            Track(host.World);
            host.Tap(options.Child(again ? "playAgain" : "quit"));
            Assert.Equal(again ? KavdunGame.GameplayScene : KavdunGame.TitleScene, host.World.CurrentSceneName);
            Assert.False(control.IsAlive());
        }

        /// <summary>Right after a load: every object of the scenes left behind has been collected.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private void CheckCollected(string when)
        {
            Settle();
            var kept = new List<string>();
            foreach (var weak in tracked)
                if (weak.TryGetTarget(out var o)) kept.Add((o.IsAlive() ? "alive: " : "not collected: ") + PathOf(o));
            Assert.True(kept.Count == 0, $"{when}: {kept.Count} objects of the last scene remain\n" +
                                         string.Join("\n", kept.Take(40)));
            tracked.Clear();
        }

        /// <summary>Right after a load: the same objects are alive as at the first such load.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private void CheckObjects(ref Dictionary<string, int>? baseline, string when)
        {
            var names = new Dictionary<string, int>();
            int sounds = 0;
            foreach (var o in host.World.Objects)
            {
                if (o.IsDestroyed) continue;
                // a one-shot sound lives on across the load until it has played: the last presses' sounds
                if (Root(o).Tag == "_tag_sfx") sounds++;
                else names[PathOf(o)] = names.GetValueOrDefault(PathOf(o)) + 1;
            }
            MostSounds = Math.Max(MostSounds, sounds);
            // one of each clip at most, and only those of the last few presses: more would be sounds that never end
            Assert.True(sounds <= 8, $"{when}: {sounds} one-shot sounds alive");
            Track(host.World);
            if (baseline == null)
            {
                baseline = names;
                return;
            }
            var first = baseline;
            var diff = first.Keys.Union(names.Keys)
                .Select(k => (k, n: names.GetValueOrDefault(k) - first.GetValueOrDefault(k)))
                .Where(d => d.n != 0).Select(d => $"{d.n:+0;-0} {d.k}").ToList();
            Assert.True(diff.Count == 0, $"{when}: the live objects differ from the first time\n" + string.Join("\n", diff));
        }

        /// <summary>Takes a weak reference to every object that came to life since the last look, save the ones
        /// that are kept across loads on purpose (the audio service and its one-shot sounds).</summary>
        private void Track(World world)
        {
            long newest = newestSeen;
            foreach (var o in world.Objects)
            {
                if (o.Sequence <= newestSeen) continue;
                newest = Math.Max(newest, o.Sequence);
                var root = Root(o);
                if (root.Tag != "_tag_sfx" && root.Name != ObjectNames.Audio) tracked.Add(new WeakReference<SceneObject>(o));
            }
            newestSeen = newest;
        }

        private static long Settle()
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            return GC.GetTotalMemory(true);
        }

        /// <summary>What one small scene object holds on the heap: a blocker, the least a match makes, measured
        /// here so the leak bound follows the engine as it changes.</summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static long OneObjectBytes()
        {
            const int n = 500;
            var made = new SceneObject[n];
            long before = Settle();
            for (int i = 0; i < n; i++) made[i] = PieceTemplates.Blocker.Build();
            long after = Settle();
            GC.KeepAlive(made);
            return (after - before) / n;
        }

        /// <summary>
        /// How fast the heap climbs after the warm-up, in bytes a match, and the bound it must stay under. The climb
        /// is the median of the changes from one match to the next. A leak of one object a match shows in every
        /// change and moves the median by the object's size; what the heap gains once (a list or a pool reaching a
        /// new high-water mark, a cache filled on first use, which go on for hundreds of matches) and what it
        /// loses once (a pool trimmed) each touch one change and barely move it. A little over half a blocker
        /// sits between the two: quiet runs stay well under it and one leaked blocker a match is well over it.
        /// </summary>
        public (double Climb, double Bound) HeapClimb()
        {
            var changes = new List<long>();
            for (int i = WarmUp + 1; i < Heap.Length && Figures[i].Steps > 0; i++) changes.Add(Heap[i] - Heap[i - 1]);
            changes.Sort();
            double median = changes.Count == 0 ? 0 : changes.Count % 2 == 1 ? changes[changes.Count / 2]
                : (changes[changes.Count / 2 - 1] + changes[changes.Count / 2]) / 2.0;
            return (median, 0.6 * ObjectBytes);
        }

        public IEnumerable<string> Report()
        {
            var played = Figures.Where(f => f.Steps > 0).ToArray();
            if (played.Length == 0) yield break;
            yield return $"{played.Length} matches in {clock.Elapsed.TotalSeconds:F1} s: {played.Sum(f => f.Steps)} steps, " +
                         $"{played.Sum(f => f.Dealt)} pieces dealt, {played.Sum(f => f.Cleared)} cleared, " +
                         $"{played.Sum(f => f.Drags)} drags; {TitleVisits} title visits, {PlayAgains} play-agains";
            yield return $"levels: highest {played.Max(f => f.Level)}, mean {played.Average(f => f.Level):F1}, " +
                         $"reached 5 in {played.Count(f => f.Level >= 5)}, 13 in {played.Count(f => f.Level >= 13)}, " +
                         $"34 in {played.Count(f => f.Level >= 34)}; best score {played.Max(f => f.Score)}";
            var deadEnds = played.Where(f => f.DeadEnd).ToList();
            yield return $"{deadEnds.Count} ended at a tutorial stop with no chain to be had" +
                         string.Concat(deadEnds.Take(5).Select(f => $"; match {f.Index} (seed {f.Seed}) at level {f.Level}")) +
                         (deadEnds.Count > 5 ? "; ..." : "");
            yield return $"{Verified} matches recorded and verified, {Mismatches.Count} mismatches" +
                         string.Concat(Mismatches.Take(5).Select(m => "; " + m));
            yield return $"faults lasting one step: {faults}";
            foreach (var (kind, n) in faultKinds.OrderByDescending(k => k.Value)) yield return $"  {n} x {kind}";
            yield return $"live objects at each match's start: {matchObjects?.Values.Sum()}, on the title: {titleObjects?.Values.Sum()}, " +
                         $"with at most {MostSounds} one-shot sounds still playing";
            int m = played.Length;
            if (m > WarmUp + 1)
            {
                var (climb, bound) = HeapClimb();
                var after = Heap.Skip(WarmUp).Take(m - WarmUp).ToArray();
                int tenth = Math.Max(1, after.Length / 10);
                double firstTenth = after.Take(tenth).Average(), lastTenth = after.Skip(after.Length - tenth).Average();
                yield return $"heap after each match's load: {Heap[0]} at the first, {Heap[WarmUp]} after the warm-up of {WarmUp} " +
                             $"(baseline), {Heap[m - 1]} at the last ({Heap[m - 1] - Heap[WarmUp]:+0;-0}); last tenth " +
                             $"{lastTenth - firstTenth:+0;-0} on the first; climb {climb:F0} bytes a match, bound {bound:F0} " +
                             $"(a blocker is {ObjectBytes} bytes)";
            }
            yield return $"log: {log.Count} lines, e.g. {string.Join(" | ", log.Distinct)}";
        }

        // "step 120: falling piece 12 at <1, 4.25, 0> has its blocker at <1, 3, 0>" -> "falling piece # at <> has its blocker at <>"
        private static string Kind(string fault) =>
            Regex.Replace(Regex.Replace(Regex.Replace(fault, @"^step \d+: ", ""), "<[^>]*>", "<>"), @"\d+", "#");

        private static SceneObject Root(SceneObject o) => o.Parent == null ? o : Root(o.Parent);

        private static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;
    }

    /// <summary>Counts the lines and keeps the first few different ones.</summary>
    private sealed class CountingLog : IDevLog
    {
        public readonly List<string> Distinct = new();
        public int Count;

        public void Write(string line)
        {
            Count++;
            if (Distinct.Count < 8 && !Distinct.Contains(line)) Distinct.Add(line);
        }
    }
}
