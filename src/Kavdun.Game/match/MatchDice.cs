using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The random numbers of one match, seeded once when its scene is built. Every draw a rule makes comes from
/// <see cref="Rules"/>: the dispenser's column, kind, colour and shape, and a piece's letter, in the order the rules
/// make them. The camera's shake has <see cref="Shake"/> to itself: it only moves the picture, but the pointer is read
/// through the camera, so it must replay too. Sound pitches, particles and other looks draw from
/// <see cref="World.Looks"/>, so that whether the sound is on or off, nothing they do shifts a rule.
/// </summary>
public sealed class MatchDice
{
    public MatchDice(int seed)
    {
        Seed = seed;
        Rules = new Rng(seed);
        Shake = new Rng(seed ^ 0x5a4e);
    }

    /// <summary>The seed the match was started with: with the player's input, all a replay needs.</summary>
    public int Seed { get; }

    public Rng Rules { get; }

    public Rng Shake { get; }

    /// <summary>The dice of the match being played in the world; outside any match (a piece made on its own), dice
    /// of their own from the world's seeds.</summary>
    public static MatchDice Of(World world)
    {
        if (world.FindState<MatchDice>() is { } dice) return dice;
        dice = new MatchDice(world.Platform.Seeds.NextSeed());
        world.SetState(dice);
        return dice;
    }

    /// <summary>A new match: fresh dice from the world's seeds, which the desktop takes from the operating system
    /// and a headless host or a replay gives; the day's match deals from the day's seed instead.</summary>
    internal static MatchDice Begin(World world)
    {
        var dice = new MatchDice(DailyMatch.Begin(world) is { } daily ? daily.Seed : world.Platform.Seeds.NextSeed());
        world.SetState(dice);
        return dice;
    }
}
