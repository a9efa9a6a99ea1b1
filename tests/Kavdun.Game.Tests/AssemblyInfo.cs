// The game's global state lives in static fields, as one process has one game; tests take turns with it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
