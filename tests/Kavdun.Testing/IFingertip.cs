using System.Numerics;

namespace Kavdun.Testing;

/// <summary>What a finger does to the board, at world positions; how it reaches the game is up to the one who
/// carries it out: the headless host's queued pointer, or a window's polled input.</summary>
public interface IFingertip
{
    /// <summary>Puts the finger down on a world position; the next frame sees the press.</summary>
    void PressAt(Vector2 cell);

    void MoveTo(Vector2 cell);

    /// <summary>Lifts the finger where it is.</summary>
    void Release();
}
