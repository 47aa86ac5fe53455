namespace Kraw.Game.Tests;

/// <summary>
/// The tests that open the one real window (or the one audio device) a process can have take turns,
/// alone: every other test runs in parallel with the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "The real window";
}

/// <summary>
/// The tests that count the bytes a frame allocates run alone: the process's shared pools and caches
/// (the game's and its libraries') are filled by whichever test comes first, and another test's work
/// at the same time would show in the count.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation counts";
}
