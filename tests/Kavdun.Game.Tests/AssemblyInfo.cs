// The game's global state lives in static fields, as one process has one game; tests take turns with it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// the ranking's tests submit the bots' recorded matches
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Kavdun.Leaderboard.Tests")]
