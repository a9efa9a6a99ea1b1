namespace Kavdun.Engine;

/// <summary>Whether the internet can be reached at all.</summary>
public interface INetwork
{
    bool IsReachable { get; }
}

public sealed class FixedNetwork(bool reachable) : INetwork
{
    public bool IsReachable { get; set; } = reachable;
}
