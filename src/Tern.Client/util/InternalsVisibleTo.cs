using System.Runtime.CompilerServices;

// Tests reset the process-wide services between cases; the link benchmark waits on a link.
[assembly: InternalsVisibleTo("Tern.Client.Tests")]
[assembly: InternalsVisibleTo("Tern.Bench")]
[assembly: InternalsVisibleTo("Tern.Fuzz")]
