using System.Runtime.CompilerServices;

// The tests reach the game's internal helpers (the stored records' JSON options, the board's cell lookup).
[assembly: InternalsVisibleTo("Octile.Tests")]
