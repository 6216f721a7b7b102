namespace RailPark.Tests.Cli;

/// <summary>
/// Tests that run the program in-process and swap the console's writers. The console is the process's,
/// so these run one at a time and never beside the other tests (which run in parallel).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Console";
}
