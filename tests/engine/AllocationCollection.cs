namespace Kraw.Engine.Tests;

/// <summary>
/// The tests that count the bytes a frame allocates run alone: the process's shared pools and caches
/// (the engine's and its libraries') are filled by whichever test comes first, and another test's
/// work at the same time would show in the count.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "Allocation counts";
}
