namespace Octile.Tests;

/// <summary>
/// Tests that use what the whole process shares: the tests that take over the console, that count
/// the bytes a frame allocates (a collection set off by another thread's allocations upsets the
/// count by up to an allocation quantum), and the in-process hosts that publish into process-wide
/// state. They run one at a time, after the rest, which runs in parallel by class: each world keeps
/// the game's published instances in its own registry.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide";
}

/// <summary>
/// The window tests: each starts the real game as a process of its own under an X server of its own
/// (xvfb-run picks a free display and tries the next when two start at once), with its own data
/// folder and its own sound file, so they share nothing but the machine's processors. They run in
/// three lanes, one test at a time in each, beside each other and beside the tests that run in
/// parallel: each waits on what its game says, so a loaded machine slows it and does not fail it.
/// A class goes in the lane that evens out the lanes' lengths.
/// </summary>
public static class WindowLanes
{
    public const string A = "Windows A";
    public const string B = "Windows B";
    public const string C = "Windows C";
}

[CollectionDefinition(WindowLanes.A)]
public sealed class WindowLaneA;

[CollectionDefinition(WindowLanes.B)]
public sealed class WindowLaneB;

[CollectionDefinition(WindowLanes.C)]
public sealed class WindowLaneC;
