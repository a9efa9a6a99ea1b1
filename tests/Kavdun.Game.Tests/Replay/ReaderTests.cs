/*
 * Feeds `Replay` files built by hand, cut, flipped and randomly damaged, and checks the frames it
 * gives or the words it refuses them with. `ReplayBuilder` writes the fields and fits the CRC,
 * which lets a wrong field get as far as its own check. `Recorded` is one bot match, played on
 * first use and shared between tests, so `FlipBit` and `Damage` work on copies. Reading takes two
 * stages, `Replay.Read` and then `Next` on the frame reader until it returns false, and the random
 * test runs both.
 */
using System.Diagnostics;
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using Xunit.Abstractions;
using static Kavdun.Game.Tests.Replays.ReplayBuilder;

namespace Kavdun.Game.Tests.Replays;

/// <summary>
/// The reader faces files from anywhere: every damage is refused with its reason in words, in time and memory that
/// the file's size bounds, and nothing but a refusal ever comes out of it.
/// </summary>
public class ReaderTests(ITestOutputHelper output)
{
    /// <summary>A short real match: the careful bot, resting after 1,500 steps.</summary>
    private static readonly Lazy<byte[]> Recorded = new(() => RecordedMatches.Careful(1, playingSteps: 1500).Replay.ToBytes());

    [Fact]
    public void A_file_written_by_hand_to_the_format_reads_back_frame_by_frame()
    {
        // `Step` counts sixteenths of a canvas unit from the last value: -16 * 180 takes x from 0
        // to -180, and 16 * 12 + 3 = 195 sixteenths add 12.1875, giving -167.8125. `Exact` carries
        // 95.5001, which is not on that grid. `HeldSwitched` toggles, so the button is held from
        // the first frame up to the seventh. The calls add up to 1 + 1 + 3 + 1 + 1 + 1 + 12 = 20
        // frames.
        var file = new ReplayBuilder { Seed = -5, Settings = 1, Phase = 19999, CutOff = 300, Steps = 100, Checksums = { 11, 22 }, Final = 33, Score = 6, Level = 2, Dealt = 4 }
            .Changes(Length | X | Y | Press | HeldSwitched, length: 16667, x: Step(-16 * 180), y: Exact(95.5001f))
            .Near(31)
            .Run(3)
            .Near(-1000)
            .Changes(X | Release | HeldSwitched | Keys, x: Step(16 * 12 + 3), keys: 1 << (int)Key.P)
            .Changes(FocusLost | Length, length: 30_000)
            .Run(12)
            .Build();

        var replay = Replay.Read(file);
        Assert.Equal((-5, true, 19999, 300, 20, 100, 33u, 6, 2, 4), (replay.Seed, replay.DarkMode, replay.StepPhaseMicros,
            replay.CutOffSteps, replay.FrameCount, replay.Steps, replay.FinalChecksum, replay.Score, replay.Level, replay.Dealt));
        Assert.Equal([11u, 22u], replay.Checksums);

        var frames = new List<ReplayFrame>();
        // `Next` moves the reader on, so it has to stay in one variable for the whole loop.
        for (var r = replay.ReadFrames(); r.Next(out var f);) frames.Add(f);
        var down = new Vector2(-180f, 95.5001f);
        // the base follows each frame an eighth of the way: 16667, 16670 after the second frame, then 16673, 16676,
        // 16678; 16553 after the sixth, 16444 after the seventh
        Assert.Equal(20, frames.Count);
        // Written lengths are added to the base: 16667 + 31 = 16698, then 16678 - 1000 = 15678.
        // The eighth is cut toward zero: 28 / 8 = 3.5 counts as 3, and -875 / 8 = -109.375 as
        // -109. A frame without a length of its own, like the seventh, keeps the previous one.
        // Press, release, focus loss and keys hold for their own frame only, while position and
        // the held button carry over.
        Assert.Equal(
        [
            new ReplayFrame(16667, down, Pressed: true, Released: false, Held: true, FocusLost: false, Keys: 0),
            new ReplayFrame(16698, down, false, false, true, false, 0),
            new ReplayFrame(16698, down, false, false, true, false, 0),
            new ReplayFrame(16698, down, false, false, true, false, 0),
            new ReplayFrame(16698, down, false, false, true, false, 0),
            new ReplayFrame(15678, down, false, false, true, false, 0),
            new ReplayFrame(15678, new Vector2(-167.8125f, 95.5001f), false, true, false, false, 1 << (int)Key.P),
            new ReplayFrame(16444 + 30_000, new Vector2(-167.8125f, 95.5001f), false, false, false, true, 0),
        ], frames.Take(8));
    }

    /// <summary>
    /// Each row has a label, a function that builds the file and a piece of the expected message.
    /// Unless `Reseal` is off the CRC fits, so the refusal comes from the named field. Varints hold
    /// seven bits a byte, lowest first: 0x81 0x04 is 1 + 4 * 128 = 513, and without its lowest bit
    /// that leaves flags 256. Six bytes carry more than 32 bits. With a checksum each 50 steps, 120
    /// steps need two, and the row gives one.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Damages => new()
    {
        { "empty", () => [], "does not begin with KVDR" },
        { "another magic", () => new ReplayBuilder { Magic = "KVDX"u8.ToArray() }.Run(1).Build(), "does not begin with KVDR" },
        { "a newer format", () => new ReplayBuilder { Format = 2 }.Run(1).Build(), "format version 2; this game reads version 1" },
        { "a format number of six bytes", () => [.. "KVDR"u8, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01], "too big for 32 bits" },
        { "a flipped bit", () => FlipBit(Good(), 77), "damaged" },
        { "a CRC that does not fit", () => new ReplayBuilder { Reseal = false }.Run(1).Build(), "damaged" },
        { "rules version 0", () => new ReplayBuilder { Rules = 0 }.Run(1).Build(), "the rules version" },
        { "a billion frames declared", () => new ReplayBuilder { FrameCount = 1_000_000_000 }.Run(1).Build(), "is 1000000000, outside 1 to 2160000" },
        { "more frames declared than recorded", () => new ReplayBuilder { FrameCount = 9 }.Run(5).Build(), "frame 6: the file is cut short" },
        { "fewer frames declared than recorded", () => new ReplayBuilder { FrameCount = 1 }.Near(3).Near(4).Build(), "something follows the last one" },
        { "frames longer than the file", () => new ReplayBuilder { FrameBytes = 100_000 }.Run(1).Build(), "the frames' length" },
        { "no frames", () => new ReplayBuilder().Build(), "the frame count" },
        { "unknown settings", () => new ReplayBuilder { Settings = 2 }.Run(1).Build(), "the settings" },
        { "a step phase of a whole step", () => new ReplayBuilder { Phase = 20_000 }.Run(1).Build(), "the step phase" },
        { "a run past the last frame", () => new ReplayBuilder { FrameCount = 3 }.Run(4).Build(), "its run" },
        { "x not a number", () => new ReplayBuilder().Changes(X, x: Exact(float.NaN)).Build(), "frame 1: its x is not a number (NaN)" },
        { "y infinite", () => new ReplayBuilder().Changes(Y, y: Exact(float.NegativeInfinity)).Build(), "frame 1: its y is infinite" },
        { "x far off any screen", () => new ReplayBuilder().Changes(X, x: Exact(1e30f)).Build(), "beyond ±100000 canvas units" },
        { "a grid step far off any screen", () => new ReplayBuilder().Changes(Y, y: Step(int.MaxValue / 2)).Build(), "beyond ±100000 canvas units" },
        { "a grid step from off the grid", () => new ReplayBuilder().Changes(X, x: Exact(0.3f)).Changes(X, x: Step(16)).Build(), "frame 2: its x steps on the grid from a value that is not on it" },
        { "a coordinate in an unknown form", () => new ReplayBuilder().Changes(X, x: [3]).Build(), "the form 3" },
        { "a negative length", () => new ReplayBuilder().Changes(Length, length: -5).Build(), "comes to -5 µs" },
        { "an enormous length", () => new ReplayBuilder().Changes(Length, length: 2_000_000).Build(), "comes to 2000000 µs, outside 0 to 1000000" },
        { "a length that jitters below zero", () => new ReplayBuilder().Changes(Length, length: 10).Near(-20).Build(), "frame 2: its length comes to -10 µs" },
        { "flags no recorder writes", () => new ReplayBuilder { FrameCount = 1 }.Raw(0x81, 0x04).Build(), "flags 256" },
        { "no keys under the keys flag", () => new ReplayBuilder().Changes(Keys, keys: 0).Build(), "its keys" },
        { "a key past the last", () => new ReplayBuilder().Changes(Keys, keys: 1u << (int)Key.Count).Build(), "its keys" },
        { "a head cut short", () => new ReplayBuilder { FrameCount = 1 }.Raw(0x83).Build(), "cut short" },
        { "a varint running on in the frames", () => new ReplayBuilder { FrameCount = 1 }.Raw(0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F).Build(), "too big for 32 bits" },
        { "another checksum interval", () => new ReplayBuilder { Interval = 49 }.Run(1).Build(), "the checksum interval" },
        { "a billion checksums declared", () => new ReplayBuilder { ChecksumCount = 1_000_000_000 }.Run(1).Build(), "the checksum count" },
        { "checksums that do not fit the steps", () => new ReplayBuilder { Steps = 120, Checksums = { 1 } }.Run(30).Build(), "120 steps have 2 checksums" },
        { "more steps than the frames can run", () => new ReplayBuilder { Steps = 49 }.Run(9).Build(), "49 steps in 9 frames" },
        { "level 0", () => new ReplayBuilder { Level = 0 }.Run(1).Build(), "the level" },
        { "an unknown ending", () => new ReplayBuilder { Ending = 2 }.Run(1).Build(), "the ending" },
        { "bytes after the last field", () => new ReplayBuilder { Trailing = [0] }.Run(1).Build(), "1 byte follows the last field" },
        { "over a mebibyte", () => new byte[Replay.MaxBytes + 1], "a replay is at most 1048576" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_refused_with_its_reason(string damage, Func<byte[]> file, string reason)
    {
        // `Assert.Throws` accepts this exact type only, so an index or overflow exception from
        // inside the reader fails the test.
        var e = Assert.Throws<InvalidReplayException>(() => Replay.Read(file()));
        output.WriteLine($"{damage}: {e.Message}");
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Every_cut_and_every_flipped_bit_of_a_recorded_match_is_refused()
    {
        var good = Recorded.Value;
        // Shows that the untouched file reads, so the refusals below come from the damage alone.
        Assert.NotNull(Replay.Read(good));
        // Runs from the empty file to the one that lacks only its last byte.
        for (int n = 0; n < good.Length; n++)
            Assert.Throws<InvalidReplayException>(() => Replay.Read(good.AsSpan(0, n)));
        // Includes the bits of the CRC itself. A CRC detects any single flipped bit, so no
        // position may get through.
        for (int bit = 0; bit < good.Length * 8; bit++)
            Assert.Throws<InvalidReplayException>(() => Replay.Read(FlipBit(good, bit)));
    }

    /// <summary>Damage with its CRC made to fit again, so it reaches the fields: bytes overwritten, inserted, taken
    /// out, bits flipped. Each read refuses or gives a replay whose frames all read, and none takes long; a damaged
    /// replay that reads is a match with other input, which plays (another way) without a fault.</summary>
    [Fact]
    public void Random_damage_behind_a_fitting_CRC_is_refused_or_reads_whole_and_never_throws_anything_else()
    {
        var good = Recorded.Value;
        int frames = Replay.Read(good).FrameCount;
        // The fixed seed gives the same 3,000 damaged files on each run, so a failure can be
        // repeated.
        var random = new Random(20240);
        var readable = new List<Replay>();
        int refused = 0, read = 0;
        var slowest = TimeSpan.Zero;
        var reasons = new Dictionary<string, int>();
        for (int i = 0; i < 3000; i++)
        {
            // The order matters: the CRC is computed over the bytes after the damage, otherwise
            // the reads would stop at the CRC and never reach the fields.
            var bad = Resealed(Damage(good, random));
            var clock = Stopwatch.StartNew();
            try
            {
                var replay = Replay.Read(bad);
                // The frames are walked inside the `try`, so a refusal that comes only here counts
                // as refused too, while any other exception escapes and fails the test.
                for (var r = replay.ReadFrames(); r.Next(out _);) { }
                read++;
                // Keeps up to eight for the replay at the end. A file that now declares more than
                // twice the original frames is passed over, which bounds the time that takes.
                if (readable.Count < 8 && replay.FrameCount <= 2 * frames) readable.Add(replay);
            }
            catch (InvalidReplayException e)
            {
                refused++;
                // Numbers become `#`, so the same complaint about frame 6 and frame 41 is counted
                // as one kind.
                var kind = System.Text.RegularExpressions.Regex.Replace(e.Message, @"-?\d+", "#");
                reasons[kind] = reasons.GetValueOrDefault(kind) + 1;
            }
            // Covers reading and walking the frames, and for a refused file also the exception and
            // the grouping of its message.
            if (clock.Elapsed > slowest) slowest = clock.Elapsed;
        }
        output.WriteLine($"{refused} refused, {read} read; slowest {slowest.TotalMilliseconds:F1} ms");
        foreach (var (reason, n) in reasons.OrderByDescending(r => r.Value).Take(25)) output.WriteLine($"  {n} x {reason}");
        // The lower bound makes sure that the damage really spoils most files, as a run in which
        // nearly all still read would test little.
        Assert.True(refused > 2000, $"only {refused} refused");
        Assert.True(slowest < TimeSpan.FromSeconds(1), $"a read took {slowest}");
        // Only an exception can fail here. Whether the match reproduces is printed and not
        // checked, since its input is no longer what was recorded.
        foreach (var replay in readable) output.WriteLine($"  {replay.Seed}, {replay.FrameCount} frames: {ReplayVerifier.Verify(replay)}");
    }

    [Fact]
    public void A_file_over_a_mebibyte_is_refused_before_it_is_read()
    {
        // The process id keeps two test runs on one machine from using the same file.
        var path = Path.Combine(Path.GetTempPath(), $"kavdun-huge-{Environment.ProcessId}.kvr");
        try
        {
            // sparse: two gibibytes that take no room and would take long to read
            using (var f = File.Create(path)) f.SetLength(2L << 30);
            // Started once the file exists, so only the refusal is timed.
            var clock = Stopwatch.StartNew();
            var e = Assert.Throws<InvalidReplayException>(() => Replay.Load(path));
            // The size is one more than an `int` can hold, so the length has to stay a `long` all
            // the way into the message.
            Assert.Contains("2147483648 bytes; a replay is at most 1048576", e.Message);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1));
        }
        finally
        {
            // Runs after a failed assertion as well, so the huge file is not left behind.
            File.Delete(path);
        }
    }

    private static byte[] Good() => new ReplayBuilder().Run(3).Build();

    /// <summary>
    /// Bits are numbered from the lowest bit of the first byte: bit 77 is byte 9, mask 0x20. The
    /// copy keeps the shared recorded match intact for the other tests.
    /// </summary>
    private static byte[] FlipBit(byte[] file, int bit)
    {
        var copy = file.ToArray();
        copy[bit / 8] ^= (byte)(1 << (bit % 8));
        return copy;
    }

    private static byte[] Damage(byte[] good, Random random)
    {
        // A list, because inserting and removing change the length.
        var b = good.ToList();
        // The upper bound is exclusive, so a file gets one to three edits.
        int edits = random.Next(1, 4);
        for (int k = 0; k < edits; k++)
        {
            // the CRC's own four bytes are left to the reseal
            int at = random.Next(Math.Max(1, b.Count - 4));
            // Inserting and removing shift all later bytes, so the fields after that point are
            // read out of place. Overwriting may draw the value already there and leave the file
            // as it was, which is one way a file can still read.
            switch (random.Next(5))
            {
                case 0: b[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: b[at] = (byte)random.Next(256); break;
                case 2: b.Insert(at, (byte)random.Next(256)); break;
                case 3: b.RemoveAt(at); break;
                // In a varint 0xFF says that another byte follows and 0x00 ends it, so these two
                // values stretch a number or cut it short.
                case 4: b[at] = random.Next(2) == 0 ? (byte)0xFF : (byte)0x00; break;
            }
        }
        return b.ToArray();
    }
}
