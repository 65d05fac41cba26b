using Project.Game;

namespace Hillfire.Game.Tests;

/// <summary>
/// Tests that rely on what the whole process shares (the settings store, which every new host resets) run in
/// this collection: alone, after the tests that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "process-wide state";
}
