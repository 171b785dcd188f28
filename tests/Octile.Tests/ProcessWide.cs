namespace Octile.Tests;

/// <summary>
/// Tests that use what the whole process shares, such as the console: they run one at a time, after
/// the tests that run in parallel. Everything else runs in parallel by class, since the game's
/// published instances are per thread.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide";
}

/// <summary>
/// The window tests: each starts the real game under its own Xvfb and some capture its sound, so
/// they run one after another (never two windows at once) while the headless tests run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
