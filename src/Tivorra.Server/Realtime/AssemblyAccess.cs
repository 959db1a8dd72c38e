using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tivorra.Realtime.Tests")]
[assembly: InternalsVisibleTo("Tivorra.Hostile.Tests")]
[assembly: InternalsVisibleTo("Tivorra.Bench")]
