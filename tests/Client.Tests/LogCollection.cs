namespace Client.Tests;

/// <summary>Tests that assert on the process-wide engine log run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineLogCollection
{
    public const string Name = "Engine log";
}
