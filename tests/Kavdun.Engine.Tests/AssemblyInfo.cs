// the engine's loop and services through the headless host: no window, no server, nothing installed beside .NET
[assembly: AssemblyTrait("Category", "Unit")]
