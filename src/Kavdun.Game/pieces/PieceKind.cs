using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>What a piece is, for every rule: it chains with its colour, or it is a stone or a rock.</summary>
public enum PieceKind
{
    /// <summary>Chains with pieces of its colour.</summary>
    Ordinary,
    /// <summary>Never starts a chain; it goes along with an ordinary piece beside it that clears.</summary>
    Stone,
    /// <summary>As a stone, and it cannot be picked up.</summary>
    Rock,
}

/// <summary>A piece's kind, read from its face colour: nothing else tells the three apart.</summary>
public static class PieceKinds
{
    /// <summary>The palette slot stones are dealt in.</summary>
    public const int StoneSlot = 5;
    /// <summary>The palette slot rocks are dealt in: the light theme's foreground.</summary>
    public const int RockSlot = 7;
    /// <summary>The other theme slot, which a rock takes for its face in the dark theme; it is still a rock.</summary>
    public const int DarkRockSlot = 6;

    public static PieceKind Of(Color[] palette, Color face)
    {
        if (face == palette[StoneSlot]) return PieceKind.Stone;
        if (face == palette[DarkRockSlot] || face == palette[RockSlot]) return PieceKind.Rock;
        return PieceKind.Ordinary;
    }
}
