// Every test's game lives in a world of its own, so the test classes run side by side.

// the rules through the headless host: no window, no server, nothing installed beside .NET
[assembly: AssemblyTrait("Category", "Unit")]

namespace Kavdun.Game.Tests;

/// <summary>The process's heap, which the long runs weigh between matches: they run on their own, after the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessHeap
{
    public const string Name = "process heap";
}
