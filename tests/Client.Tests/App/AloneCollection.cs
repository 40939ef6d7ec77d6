namespace Client.Tests.App;

/// <summary>Window tests whose shots depend on the frame rate run with no other test beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone (frame-rate sensitive)";
}
