using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>What a try at the day's match is, as the Today page says before it starts.</summary>
public enum DailyTry
{
    /// <summary>The install's one ranked try of the day: the ranking gave its ticket.</summary>
    Ranked,
    /// <summary>Practice: the ranked try of the day has been played.</summary>
    PracticeUsed,
    /// <summary>Practice: the ranking cannot be asked, or the day's match cannot be ranked from here.</summary>
    PracticeOffline,
}

/// <summary>
/// The day's match a world plays: its day, fixed when it began (a match begun at 23:59 UTC stays that day's), its
/// seed, and the ticket that ranks it. Kept as one piece of world state from the Today page's press to the match's
/// end, so that everything else about the day's match (the submit, a board of the day's best run beside the
/// player's) reads the one record.
/// </summary>
public sealed record DailyMatch(DateOnly Day, int Seed, DailyTry Try, DailyTicket? Ticket)
{
    public bool Ranked => Try == DailyTry.Ranked && Ticket != null;

    /// <summary>The run to race beside this try (the day's best so far, or the one the player picked), and its
    /// player's name; only ever on a practice try: during the ranked one it would show the way through the day's
    /// pieces.</summary>
    public byte[]? RaceReplay { get; init; }
    public string? RaceName { get; init; }

    /// <summary>A try at <paramref name="day"/>'s match: ranked with a ticket of that day, else practice.</summary>
    public static DailyMatch For(DateOnly day, DailyTry kind, DailyTicket? ticket)
    {
        if (kind == DailyTry.Ranked && (ticket == null || ticket.Day != day)) kind = DailyTry.PracticeOffline;
        return new DailyMatch(day, DailySeed.For(day), kind, kind == DailyTry.Ranked ? ticket : null);
    }

    /// <summary>The UTC day it is on the world's clock.</summary>
    public static DateOnly Today(World world) => DailySeed.DayOf(world.Platform.Clock.GetUtcNow());

    // the try the next match scene is to play; taken when that scene is built, so "again" after it is ordinary
    private sealed class Order
    {
        public DailyMatch? Next;
    }

    /// <summary>Starts the try: the match scene loads at the end of this frame and deals from the day's seed.</summary>
    public static void Start(World world, DailyMatch match)
    {
        world.State<Order>().Next = match;
        world.LoadScene(KavdunGame.GameplayScene);
    }

    /// <summary>The match being built is this one, or an ordinary one when no try was ordered for it.</summary>
    internal static DailyMatch? Begin(World world)
    {
        var order = world.FindState<Order>();
        var match = order?.Next;
        if (order != null) order.Next = null;
        if (match != null) world.SetState(match);
        else world.ClearState<DailyMatch>();
        return match;
    }

    /// <summary>The day's match being played in the world, or none.</summary>
    public static DailyMatch? Of(World world) => world.FindState<DailyMatch>();
}
