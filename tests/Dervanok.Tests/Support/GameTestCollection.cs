namespace Dervanok.Tests.Support;

/// <summary>
/// The game's services live in process-wide static slots, so tests that start them run one after
/// the other. Put every test class that builds game scenes in this collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameTestCollection
{
    public const string Name = "game";
}
