namespace Dervanok.Platform.Tests.Physics;

/// <summary>Runs alone: it logs errors on purpose, and log captures of tests running beside it would see them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoggingCollection
{
    public const string Name = "Physics logging";
}
