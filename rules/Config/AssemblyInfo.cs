using System.Runtime.CompilerServices;

// Tests reset process-wide state (the current language) between cases: the rules tests and the
// tests of the layers above that reach the rules.
[assembly: InternalsVisibleTo("Rules.Tests")]
[assembly: InternalsVisibleTo("Sim.Tests")]
[assembly: InternalsVisibleTo("Sync.Tests")]
[assembly: InternalsVisibleTo("Toolkit.Tests")]
[assembly: InternalsVisibleTo("Combat.Tests")]
[assembly: InternalsVisibleTo("Client.Tests")]
[assembly: InternalsVisibleTo("Meta.Tests")]
