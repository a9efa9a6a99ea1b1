/*
 * Tests ReplayPlausibility.Problem, which returns null for bytes that could be a match and
 * otherwise says what rules them out. Three theories cover it: matches the bots recorded, whose
 * claims must equal what the reader counts frame by frame; files that must be refused for a given
 * reason; and odd files that must still pass. The last two kinds come from ReplayBuilder with a
 * fitting CRC, so it is their content that is judged, save for the two rows that cut or alter the
 * finished bytes.
 */
using Kavdun.Engine;
using Kavdun.Game;
using static Kavdun.Game.Tests.Replays.ReplayBuilder;

namespace Kavdun.Game.Tests.Replays;

/// <summary>
/// A replay that cannot be what it declares is refused by arithmetic on its bytes, before it is re-played; every
/// match the game really records passes, whatever the display's rate.
/// </summary>
public class PlausibilityTests
{
    /// <summary>
    /// The same names StoredReplaysTests records under; a file missing from the output folder makes
    /// the "stored" case throw on reading.
    /// </summary>
    private static readonly string[] Stored = ["careful-1-60hz", "clumsy-2-30hz", "careful-3-144hz-dark"];

    public static TheoryData<string> Recorded => new() { "stored", "careful 60 Hz", "careful 144 Hz", "clumsy 30 Hz", "clumsy 50 Hz" };

    /// <summary>
    /// The last arm takes whatever name is left, here "clumsy 50 Hz", so a name added to Recorded
    /// without an arm of its own would test that match again.
    /// </summary>
    private static IEnumerable<byte[]> Matches(string which) => which switch
    {
        "stored" => Stored.Select(n => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Replay", "Stored", n + ".kvr"))),
        "careful 60 Hz" => [RecordedMatches.Careful(4, 60, playingSteps: 1500).Replay.ToBytes()],
        "careful 144 Hz" => [RecordedMatches.Careful(5, 144, playingSteps: 1500).Replay.ToBytes()],
        "clumsy 30 Hz" => [RecordedMatches.Clumsy(6, 30).Replay.ToBytes()],
        _ => [RecordedMatches.Clumsy(7, 50).Replay.ToBytes()],
    };

    [Theory]
    [MemberData(nameof(Recorded))]
    public void A_recorded_match_passes_and_declares_what_its_frames_hold(string which)
    {
        foreach (var bytes in Matches(which))
        {
            var replay = Replay.Read(bytes);
            Assert.Null(ReplayPlausibility.Problem(bytes, out var claims));
            // Summed from the decoded frames to set against the claims; a long, because an int of
            // microseconds runs out after about 35 minutes.
            long micros = 0;
            int zero = 0;
            for (var r = replay.ReadFrames(); r.Next(out var f);)
            {
                micros += f.Micros;
                if (f.Micros == 0) zero++;
            }
            Assert.Equal(new ReplayClaims(replay.Steps, replay.FrameCount, micros, zero), claims);
        }
    }

    /// <summary>A match's frames as a 60 Hz display gives them, with the steps they run.</summary>
    private static ReplayBuilder Sixty(uint frames, uint? steps = null)
    {
        // Integer division drops the part step: 10 frames give 166,670 / 20,000 = 8 steps, and 600
        // give 500. Passing steps breaks this fit between time and steps on purpose.
        uint s = steps ?? frames * 16_667 / 20_000;
        var b = new ReplayBuilder { Steps = s };
        // One checksum for each full 50 steps, the builder's default Interval. The values are made
        // up, as no board is played here.
        for (uint i = 0; i < s / 50; i++) b.Checksums.Add(i);
        // A length is written as its difference from the last one set, at first 0, so this frame
        // sets 16,667 and the quiet run repeats it. Run stores its count less one, so frames must
        // be at least 2.
        return b.Changes(Length, length: 16_667).Run(frames - 1);
    }

    /// <summary>
    /// A length of -16,667 on a base of 16,667 makes a frame of no time. In the row with two of
    /// them, the first follows a press, which may bring a step forward, and the second follows a
    /// frame without one.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Impossible => new()
    {
        // 38 bytes that held a checker for nearly two seconds
        { "millions of frames of no time and no step", () => new ReplayBuilder().Run(Replay.MaxFrames).Build(), "declares no fixed step" },
        { "millions of frames of no time", () => new ReplayBuilder { Steps = 1 }.Run(Replay.MaxFrames).Build(), "frames of no time in a row" },
        { "millions of frames of a microsecond", () => new ReplayBuilder { Steps = 1 }.Changes(Length, length: 1).Run(Replay.MaxFrames - 1).Build(),
            "no display runs more than 1000 a second" },
        { "steps without the time for them", () => Sixty(600, steps: 1000).Build(), "declares 1000 steps, which need 20 s of frames, and its frames last 10.0002 s" },
        { "more steps than its frames run", () => Sixty(10, steps: 51).Build(), "51 steps in 10 frames" },
        { "more input than frames", () =>
            {
                // One frame is declared but 31 records are written: 4 bytes for the first and 1
                // for each Near(0) make 34, over the 19 one frame may take.
                var b = new ReplayBuilder { Steps = 1, FrameCount = 1 }.Changes(Length, length: 20_000);
                for (int i = 0; i < 30; i++) b.Near(0);
                return b.Build();
            }, "a frame's record takes at most 19" },
        { "a frame of no time after a quiet one", () => Sixty(10).Changes(Length, length: -16_667).Build(), "after one that ran no step early" },
        { "two frames of no time in a row", () => Sixty(10).Changes(Press | X, x: Step(16)).Changes(Length, length: -16_667).Changes(X, x: Step(16)).Build(),
            "after one that ran no step early" },
        { "fewer records than frames", () => { var b = Sixty(10); b.FrameCount = 11; return b.Build(); }, "records for 10 frames and declares 11" },
        { "cut short", () => Sixty(10).Build()[..24], "cannot be read: the file is cut short" },
        { "damaged", () => { var b = Sixty(10).Build(); b[12] ^= 0x40; return b; }, "cannot be read: the file is damaged" },
    };

    [Theory]
    [MemberData(nameof(Impossible))]
    public void A_replay_that_cannot_be_what_it_declares_is_refused_saying_why(string what, Func<byte[]> build, string reason)
    {
        string? problem = ReplayPlausibility.Problem(build());
        // True with a message, not NotNull, so a file wrongly let through is named in the failure.
        Assert.True(problem != null, what);
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// Cases close to the refused ones. At 480 Hz, 4,800 frames of 2,084 µs last 10.0032 s, just
    /// enough for 500 steps of 20 ms. The long pause lasts 333 s for 60 steps, so time to spare is
    /// no ground for refusal. A first frame that sets no length keeps the starting base of 0.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Possible => new()
    {
        { "a frame of no time right after the pointer went down", () => Sixty(10).Changes(Press | Length, length: 4_000).Changes(Length, length: -16_667 - 4_000).Build() },
        { "the first frame of no time", () => { var b = new ReplayBuilder { Steps = 1 }.Changes(X, x: Step(16)).Changes(Length, length: 20_000); return b.Build(); } },
        { "a long pause: frames and no steps", () => Sixty(20_000, steps: 60).Build() },
        { "a display at 480 Hz", () => { var b = new ReplayBuilder { Steps = 500 }; for (uint i = 0; i < 10; i++) b.Checksums.Add(i); return b.Changes(Length, length: 2_084).Run(4_799).Build(); } },
    };

    [Theory]
    [MemberData(nameof(Possible))]
    public void A_replay_a_real_frame_clock_could_make_passes(string what, Func<byte[]> build)
    {
        var bytes = build();
        Assert.True(ReplayPlausibility.Problem(bytes) is null, $"{what}: {ReplayPlausibility.Problem(bytes)}");
        // and the reader takes it too: the check refuses nothing on grounds of its own form
        Replay.Read(bytes);
    }
}
