using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Engine.Tests")]
[assembly: InternalsVisibleTo("Toolkit.Tests")]
[assembly: InternalsVisibleTo("Combat.Tests")]
[assembly: InternalsVisibleTo("Sync.Tests")]
[assembly: InternalsVisibleTo("Client.Tests")]
[assembly: InternalsVisibleTo("Meta.Tests")]
[assembly: InternalsVisibleTo("CombatDriver")]
