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
