namespace Zeb.Tests.Startup;

/// <summary>Tests that read or write the process-wide player settings run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "Process-wide game state";
}
