using System.Runtime.CompilerServices;

// The tests pick the random advertisement's draw themselves (GoogleAdsManager.ShowRandomAD(int)).
[assembly: InternalsVisibleTo("Octile.Tests")]
