using System.Security.Cryptography;
using System.Runtime.InteropServices;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;
using Kavdun.Game.Tests.Soak;
using Xunit.Abstractions;
using System.Globalization;

namespace Kavdun.Game.Tests.Golden;

/// <summary>
/// What the game makes, pinned to the sample and to the step: every synthesised clip, and the board after every
/// fixed step of a few whole matches played by the bots. A change that means to keep the game as it is (a
/// refactor, a speed-up) must leave these as they are; a change that means to alter a sound or a rule updates
/// the figures here, and says so.
/// </summary>
public class GoldenTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_clip_is_the_same_to_the_sample()
    {
        var expected = new Dictionary<string, string>
        {
            { "music", "831DB57C30F2B972" },
            { "hit", "7BD793229067C0C6" },
            { "gray", "3596FB3AC48B3BEF" },
            { "black", "95B5D231E77DCF18" },
            { "move", "B1E25D04AC9169E2" },
            { "destroyPiece", "D792B86CB00C68DF" },
            { "chainPiece", "F6212A943F87320A" },
            { "click", "07D6B5FAC2CF77D7" },
            { "levelUp", "F839494C776A2D0B" },
            { "kavdunComplete", "A324ECD78CF520F1" },
            { "dangerAlert", "EE021F1AE267F7E9" },
            { "K", "2C21B9C0BA953315" },
            { "A", "162F6E3CC447A18E" },
            { "V", "D9DF650F20434E7F" },
            { "D", "063B50735E3D5563" },
            { "U", "2E4EE004A678C2C6" },
            { "N", "6443DCE4CBE297A9" },
        };
        var actual = KavdunGame.Sounds.All.ToDictionary(c => c.Name, Hash);
        foreach (var (name, hash) in actual) output.WriteLine($"{{ \"{name}\", \"{hash}\" }},");
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Bot_matches_are_the_same_to_the_step()
    {
        var actual = BotMatches.Keys.ToDictionary(name => name, Play);
        foreach (var (name, value) in actual) output.WriteLine($"{{ \"{name}\", \"{value}\" }},");
        Assert.Equal(BotMatches, actual);
    }

    /// <summary>The steps each bot match ran, and the digest of its board after each of them.</summary>
    internal static readonly IReadOnlyDictionary<string, string> BotMatches = new Dictionary<string, string>
    {
        { "careful 1", "10722 steps DA696F59E3217A44" },
        { "clumsy 1", "12001 steps 6847B85BD249E6E2" },
        { "careful 2", "11166 steps DEBC33DF48FA24C2" },
        { "clumsy 2", "12003 steps 6C7E29EC2222E394" },
    };

    /// <summary>Plays one of <see cref="BotMatches"/> ("careful 1") in a fresh host and gives its figure.</summary>
    internal static string Play(string name)
    {
        int seed = int.Parse(name[(name.IndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
        var board = new BoardDigest();
        if (name.StartsWith("careful", StringComparison.Ordinal))
        {
            var careful = new BotMatch(seed) { Stepped = board.Add };
            careful.Play();
            return $"{careful.Steps} steps {board.Hex}";
        }
        var clumsy = new ClumsyMatch(seed) { Stepped = board.Add };
        clumsy.Play();
        return $"{clumsy.Steps} steps {board.Hex}";
    }

    private static string Hash(AudioClip clip) =>
        Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(clip.Samples.AsSpan())))[..16];

    /// <summary>A running hash of every piece's number, kind of motion and exact position, clearing count and
    /// hold, after each step, and of the match's score, level and counters.</summary>
    private sealed class BoardDigest
    {
        private readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        private readonly List<float> values = new();

        public void Add(World world)
        {
            values.Clear();
            var pieces = world.FindAllWithTag("_tag_piece");
            foreach (var p in pieces.OrderBy(p => p.Get<_scr_pieceMovement>()!.ID))
            {
                var m = p.Get<_scr_pieceMovement>()!;
                values.Add(m.ID);
                values.Add(p.Position.X);
                values.Add(p.Position.Y);
                values.Add(m.body.Velocity.Y);
                values.Add(p.Get<_scr_pieceChain>()!.clear);
                values.Add(m.drag ? 1 : 0);
            }
            var control = world.Find(ObjectNames.GameControl)?.Get<_scr_gameControl>();
            if (control != null)
            {
                values.Add(control.addScore);
                values.Add(control.level);
                values.Add(control.gameOver);
            }
            var next = world.Find(ObjectNames.Next)?.Get<_scr_next>();
            if (next != null) values.Add(next.next);
            hash.AppendData(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)));
        }

        public string Hex => Convert.ToHexString(hash.GetCurrentHash())[..16];
    }
}
