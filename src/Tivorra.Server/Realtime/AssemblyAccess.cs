using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Tivorra.Realtime.Tests")]
