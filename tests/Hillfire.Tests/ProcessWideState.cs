namespace Hillfire.Tests;

/// <summary>
/// Tests that change what the whole process shares (the settings store and its folder, environment variables,
/// the console, the quit request) run in this collection: alone, after the tests that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "process-wide state";
}
