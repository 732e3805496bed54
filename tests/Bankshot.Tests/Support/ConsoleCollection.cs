namespace Bankshot.Tests.Support;

/// <summary>
/// Tests that take over the process's console (a whole run of the program, reading what it printed) run on
/// their own, after the rest: everything else runs in parallel, each test with its own engine.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console";
}
