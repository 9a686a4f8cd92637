using System.Runtime.CompilerServices;

// Tests reset process-wide state (the current language) between cases.
[assembly: InternalsVisibleTo("Rules.Tests")]
