using System.Runtime.CompilerServices;

// The tests check the drawing helpers' geometry (pie outline, mip levels, aspect fit) directly.
[assembly: InternalsVisibleTo("Octile.Tests")]
