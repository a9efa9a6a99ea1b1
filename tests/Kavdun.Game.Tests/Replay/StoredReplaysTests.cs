using System.Runtime.CompilerServices;
using Kavdun.Engine;
using Kavdun.Game;
using Xunit.Abstractions;

namespace Kavdun.Game.Tests.Replays;

/// <summary>
/// A few matches the bots played, kept as files beside this test: they must replay to the step under the rules
/// as they are. When one no longer does, the rules play out differently than when it was recorded; if that was
/// meant, the rules version goes up and the files are recorded again (KAVDUN_RECORD_REPLAYS=1).
/// </summary>
public class StoredReplaysTests(ITestOutputHelper output)
{
    private static readonly bool Recording = Environment.GetEnvironmentVariable("KAVDUN_RECORD_REPLAYS") == "1";

    private const string HowToRecord =
        "KAVDUN_RECORD_REPLAYS=1 dotnet test tests/Kavdun.Game.Tests --filter FullyQualifiedName~StoredReplaysTests";

    /// <summary>Each stored match, and how the bots play it again.</summary>
    public static TheoryData<string> Names => new() { "careful-1-60hz", "clumsy-2-30hz", "careful-3-144hz-dark" };

    internal static Replay Play(string name) => name switch
    {
        "careful-1-60hz" => RecordedMatches.Careful(1, 60, playingSteps: 1500).Replay,
        "clumsy-2-30hz" => RecordedMatches.Clumsy(2, 30).Replay,
        "careful-3-144hz-dark" => RecordedMatches.Careful(3, 144, playingSteps: 1500, darkMode: true).Replay,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_stored_match_replays_to_the_step_under_the_rules_as_they_are(string name)
    {
        if (Recording)
        {
            var path = Path.Combine(SourceFolder(), name + ".kvr");
            var bytes = Play(name).ToBytes();
            File.WriteAllBytes(path, bytes);
            output.WriteLine($"recorded {path}: {bytes.Length} bytes");
            return;
        }

        var file = StoredFile(name);
        Assert.True(File.Exists(file), $"{name}.kvr is missing; record the stored replays: {HowToRecord}");
        var replay = Replay.Load(file);
        output.WriteLine($"{name}: {replay}");
        Assert.True(replay.RulesVersion == KavdunGame.RulesVersion,
            $"{name} was recorded under rules version {replay.RulesVersion}, and the game is at {KavdunGame.RulesVersion}: " +
            $"record the stored replays again: {HowToRecord}");
        var outcome = ReplayVerifier.Verify(replay);
        output.WriteLine(outcome.ToString());
        Assert.True(outcome.Reproduced,
            $"{name} no longer replays ({outcome}). A change has altered what the rules play out to from a seed and an " +
            $"input. If it was meant to, raise KavdunGame.RulesVersion (now {KavdunGame.RulesVersion}) and record the " +
            $"stored replays again: {HowToRecord}");
    }

    internal static string StoredFile(string name) => Path.Combine(AppContext.BaseDirectory, "Replay", "Stored", name + ".kvr");

    private static string SourceFolder([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Stored");
}
