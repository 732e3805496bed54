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

/// <summary>
/// Tests that play over real sockets on 127.0.0.1 with real-time deadlines (a peer heard within so many
/// seconds) run one after another, beside the rest: several matches over sockets at once would make those
/// deadlines luck.
/// </summary>
[CollectionDefinition(Name)]
public sealed class NetworkCollection
{
    public const string Name = "Network";
}
