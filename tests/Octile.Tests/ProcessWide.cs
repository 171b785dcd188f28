namespace Octile.Tests;

/// <summary>
/// Tests that use what the whole process or the machine shares: the window tests (each starts the
/// real game under an X server, drives it with X input, some capture its sound, and all of them
/// draw in software), the tests that take over the console, and the tests that count the bytes a
/// frame allocates (a collection set off by another thread's allocations upsets the count by up to
/// an allocation quantum). They run one at a time, after the rest, which runs in parallel by class:
/// each world keeps the game's published instances in its own registry.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide";
}
