using System.Runtime.CompilerServices;

// Test projects reset the process-wide state (sinks, registries, generators) between tests.
[assembly: InternalsVisibleTo("Runtime.Tests")]
[assembly: InternalsVisibleTo("Engine.Tests")]
[assembly: InternalsVisibleTo("Rules.Tests")]
[assembly: InternalsVisibleTo("Sim.Tests")]
[assembly: InternalsVisibleTo("Sync.Tests")]
[assembly: InternalsVisibleTo("Toolkit.Tests")]
[assembly: InternalsVisibleTo("Combat.Tests")]
[assembly: InternalsVisibleTo("Server.Tests")]
[assembly: InternalsVisibleTo("Client.Tests")]
[assembly: InternalsVisibleTo("Meta.Tests")]
// the headless combat driver runs combats one after another in one process, each from a clean state
[assembly: InternalsVisibleTo("CombatDriver")]
