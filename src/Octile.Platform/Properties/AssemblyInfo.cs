using System.Runtime.CompilerServices;

// The tests check a few pure helpers (the float mapping of the random source, the generator's raw state)
// that the game itself has no reason to call.
[assembly: InternalsVisibleTo("Octile.Tests")]
