using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The run a practice try of the day races, kept in the world: the title is built again each time the player comes
/// back from a watched match or a try, and the pick must outlive it. Until the player picks, the day's best run is
/// raced; a pick may also be no run at all. A new day forgets the old day's pick.
/// </summary>
public sealed class RacePick
{
    public DateOnly Day { get; private set; }
    /// <summary>Whether the player has picked on the day's board; otherwise the day's best run is raced.</summary>
    public bool Picked { get; private set; }
    /// <summary>The member whose run was picked; none when the player picked to race no run.</summary>
    public string? Member { get; private set; }
    /// <summary>The run last fetched, and whose it is.</summary>
    public string? LoadedMember { get; private set; }
    public byte[]? Replay { get; private set; }

    public static RacePick Of(World world, DateOnly day)
    {
        ArgumentNullException.ThrowIfNull(world);
        var pick = world.State<RacePick>();
        if (pick.Day != day)
        {
            pick.Day = day;
            pick.Picked = false;
            pick.Member = null;
            pick.Forget();
        }
        return pick;
    }

    /// <summary>The member whose run is raced, given the day's board as it stands.</summary>
    public string? Target(IReadOnlyList<LeaderboardEntry> board)
    {
        ArgumentNullException.ThrowIfNull(board);
        return Picked ? Member : board.Count > 0 ? board[0].MemberId : null;
    }

    /// <summary>A press on a row's flag: that row's run, or none when it was the one already raced.</summary>
    public void Press(string member, IReadOnlyList<LeaderboardEntry> board)
    {
        Member = Target(board) == member ? null : member;
        Picked = true;
    }

    public void Loaded(string member, byte[] replay)
    {
        LoadedMember = member;
        Replay = replay;
    }

    public void Forget()
    {
        LoadedMember = null;
        Replay = null;
    }
}
