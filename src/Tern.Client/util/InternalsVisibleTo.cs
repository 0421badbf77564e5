using System.Runtime.CompilerServices;

// Tests reset the process-wide services between cases.
[assembly: InternalsVisibleTo("Tern.Client.Tests")]
[assembly: InternalsVisibleTo("Tern.Fuzz")]
