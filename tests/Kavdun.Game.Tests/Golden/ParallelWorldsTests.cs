/*
 * Checks that worlds share no state that can change a game, in two ways. The first test runs bot
 * matches, recordings and replay checks on many threads at once and compares each result with a
 * known or separately computed one. The second pauses a match, verifies and watches a replay
 * beside it, and compares the paused world's bytes from before and after. Those bytes come from
 * Snapshot, which walks the world in a fixed order and leaves the fields of each part to the
 * reflective Write.
 */
using System.Numerics;
using System.Reflection;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;
using Kavdun.Game.Tests.Replays;
using Kavdun.Game.Tests.Screens;

namespace Kavdun.Game.Tests.Golden;

/// <summary>
/// Every world is a game of its own: matches run side by side on any threads come out as they do alone, and
/// watching or checking a replay leaves the player's match exactly as it was.
/// </summary>
public class ParallelWorldsTests
{
    [Fact]
    public void Matches_on_many_threads_at_once_each_play_as_if_alone()
    {
        // every bot match twice, the stored matches recorded again, and the stored replays checked, all at once
        var jobs = new List<(string What, Func<string> Run, string Expected)>();
        // Each match goes in twice, so two worlds with the same seed also run against each other.
        foreach (var (name, figure) in GoldenTests.BotMatches)
        {
            jobs.Add((name, () => GoldenTests.Play(name), figure));
            jobs.Add((name + " again", () => GoldenTests.Play(name), figure));
        }
        foreach (string name in StoredReplaysTests.Names)
        {
            var stored = File.ReadAllBytes(StoredReplaysTests.StoredFile(name));
            jobs.Add(($"{name} recorded", () => Convert.ToHexString(StoredReplaysTests.Play(name).ToBytes()), Convert.ToHexString(stored)));
            // The expected text is worked out here, on the test's own thread before any other has
            // started, so it is the result of a check run alone.
            jobs.Add(($"{name} checked", () => ReplayVerifier.Verify(Replay.Read(stored)).ToString(), ReplayVerifier.Verify(Replay.Read(stored)).ToString()));
        }

        var results = new string[jobs.Count];
        // Sized to the number of jobs, so none begins until all threads are up. Each job needs its
        // own thread: with fewer threads than jobs the barrier would never open.
        var start = new Barrier(jobs.Count);
        var threads = jobs.Select((job, i) => new Thread(() =>
        {
            start.SignalAndWait();
            // An exception becomes the job's result, so it shows in the assert's message; left
            // uncaught on a plain thread it would end the test process. Each thread writes only
            // its own slot, and the slots are read after the joins.
            try { results[i] = job.Run(); }
            catch (Exception e) { results[i] = e.ToString(); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(jobs.Select((job, i) => (job.What, job.Expected, Actual: results[i])),
            r => Assert.True(r.Expected == r.Actual, $"{r.What}: {r.Actual}"));
    }

    [Fact]
    public void Watching_and_checking_replays_leave_a_paused_match_as_it_was_to_the_byte()
    {
        var stored = File.ReadAllBytes(StoredReplaysTests.StoredFile("careful-3-144hz-dark"));
        var host = MatchHost.Start(5);
        host.Step(400);
        host.Tap(host.Control().pauseButton);
        host.Frame(2);
        // Makes sure the tap really paused the match before the first snapshot is taken.
        Assert.Equal(0f, host.World.TimeScale);
        var before = Snapshot(host.World);

        Assert.True(ReplayVerifier.Verify(Replay.Read(stored)).Reproduced);
        using (var watcher = new ReplayWatcher(Replay.Read(stored), new ReplayLooks(Texts.Italian, Sound: true, Music: true, Symbols: true)))
        {
            // Plays on, jumps to the middle and then back to frame 10, so the watcher has to move
            // both ways through the match.
            watcher.Advance(3_000_000);
            watcher.JumpTo(watcher.FrameCount / 2);
            watcher.JumpTo(10);
        }

        Assert.Equal(before, Snapshot(host.World));
        // and the match goes on from there
        host.Tap(host.Pause().mainMenu.Child("resume"));
        host.Step(10);
        Assert.Equal(1f, host.World.TimeScale);
    }

    /// <summary>All a world's game holds, written out: its clocks and generators, the global state, and every
    /// object with the plain fields of each of its parts.</summary>
    private static byte[] Snapshot(World world)
    {
        var stream = new MemoryStream();
        var w = new BinaryWriter(stream);
        // Values go in without labels, so two snapshots can be compared only because both are
        // written in this same order, objects and components included.
        w.Write(world.FrameCount);
        w.Write(world.FixedStepCount);
        w.Write(world.TimeScale);
        w.Write(world.CurrentSceneName ?? "");
        Write(w, world.Random);
        Write(w, world.Looks);
        Write(w, MatchDice.Of(world).Rules);
        Write(w, MatchDice.Of(world).Shake);
        Write(w, world.Globals());
        foreach (var o in world.Objects)
        {
            w.Write(o.Name);
            w.Write(o.ActiveSelf);
            w.Write(o.IsDestroyed);
            Write(w, o.LocalPosition);
            Write(w, o.LocalScale);
            foreach (var c in o.Components)
            {
                w.Write(c.GetType().Name);
                w.Write(c.Enabled);
                Write(w, c);
            }
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Writes the plain fields of a value, its private ones too. It climbs from the runtime type to
    /// each base in turn, since reflection does not return a base class's private fields when asked
    /// on the derived type. A null value writes nothing.
    /// </summary>
    private static void Write(BinaryWriter w, object? value)
    {
        for (var t = value?.GetType(); t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(value);
                // A field of a type not listed, such as a list or a reference to another object,
                // adds nothing, which also keeps the walk from running in circles through objects
                // that refer to each other. A generator is the exception: its own fields are
                // written in place.
                switch (v)
                {
                    case null: w.Write("-"); break;
                    case bool b: w.Write(b); break;
                    case int i: w.Write(i); break;
                    case uint u: w.Write(u); break;
                    case long l: w.Write(l); break;
                    case float x: w.Write(x); break;
                    case double d: w.Write(d); break;
                    case string s: w.Write(s); break;
                    case Enum e: w.Write(e.ToString()); break;
                    case Vector2 or Vector3 or Color: w.Write(v.ToString()!); break;
                    case Rng r: Write(w, r); break;
                    case Color[] colours: w.Write(string.Join(",", colours)); break;
                }
            }
    }
}
